using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Companion.Foundation;
using Companion.Platform.Loop;

namespace Companion.Net;

/// <summary>
/// The web service's RSA public key (the setting <see cref="AppSettings.RsaPublicKeyXml"/>) and the
/// password form made with it: the typed password's UTF-8 bytes encrypted with PKCS#1 v1.5 padding,
/// written as Base64. The app holds only the public half; only Modulus and Exponent are read from
/// the setting.
/// </summary>
public static class RSATools
{
    /// <summary>The encryptor of the public key, made on first use and kept.</summary>
    public static RSA? mRSACSP;

    /// <summary>PKCS#1 v1.5 encryption padding takes 11 bytes of every block.</summary>
    public const int PaddingBytes = 11;

    /// <summary>The cached encryptor; made on first use. Null (and nothing cached) while the key cannot be loaded.</summary>
    public static RSA? GetRSA()
    {
        mRSACSP ??= GetRsaFromPublicKeyXmlStr();
        return mRSACSP;
    }

    /// <summary>A new encryptor loaded with the public key setting, or null when the setting is not a usable key.</summary>
    public static RSA? GetRsaFromPublicKeyXmlStr()
    {
        string xml = AppSettings.Current.RsaPublicKeyXml;
        if (string.IsNullOrWhiteSpace(xml))
        {
            Log.Warning("RSATools: no public key is set.");
            return null;
        }
        RSA? rsa = null;
        try
        {
            var (modulus, exponent) = ReadPublicKey(xml);
            rsa = RSA.Create();
            rsa.ImportParameters(new RSAParameters { Modulus = modulus, Exponent = exponent });
            return rsa;
        }
        catch (Exception e) when (e is XmlException or FormatException or CryptographicException or ArgumentException)
        {
            rsa?.Dispose();
            Log.Warning($"RSATools: the public key setting cannot be loaded ({e.GetType().Name}).");
            return null;
        }
    }

    /// <summary>The longest password, in UTF-8 bytes, the loaded key can encrypt; 0 without a key.</summary>
    public static int MaxPasswordBytes => GetRSA() is { } rsa ? rsa.KeySize / 8 - PaddingBytes : 0;

    /// <summary>
    /// The password form of <paramref name="password"/>, different on every call; null when there is no
    /// usable key or the password's UTF-8 form is too long for one block (117 bytes for a 1024-bit key).
    /// Never the typed text, never an empty form.
    /// </summary>
    public static string? EncryptPassword(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var rsa = GetRSA();
        if (rsa is null) return null;
        byte[] plain = Encoding.UTF8.GetBytes(password);
        int max = rsa.KeySize / 8 - PaddingBytes;
        if (plain.Length > max)
        {
            Log.Warning($"RSATools: the password is longer than {max} UTF-8 bytes and cannot be encrypted.");
            return null;
        }
        try { return Convert.ToBase64String(rsa.Encrypt(plain, RSAEncryptionPadding.Pkcs1)); }
        catch (CryptographicException e)
        {
            Log.Warning($"RSATools: encryption failed ({e.GetType().Name}).");
            return null;
        }
        finally { CryptographicOperations.ZeroMemory(plain); }
    }

    internal static void ResetStatics()
    {
        mRSACSP?.Dispose();
        mRSACSP = null;
    }

    private static (byte[] Modulus, byte[] Exponent) ReadPublicKey(string xml)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        var root = doc.DocumentElement;
        if (root is null || root.Name != "RSAKeyValue") throw new FormatException("not an RSAKeyValue element");
        string? modulus = root["Modulus"]?.InnerText;
        string? exponent = root["Exponent"]?.InnerText;
        if (string.IsNullOrWhiteSpace(modulus) || string.IsNullOrWhiteSpace(exponent)) throw new FormatException("Modulus or Exponent missing");
        return (Convert.FromBase64String(modulus.Trim()), Convert.FromBase64String(exponent.Trim()));
    }
}
