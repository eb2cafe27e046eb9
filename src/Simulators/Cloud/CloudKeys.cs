using System.Security.Cryptography;
using System.Text;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The simulated service's RSA key pair. The private half stays here; the app gets only
/// <see cref="PublicKeyXml"/> as its key setting. A fresh pair is made for every service, so no
/// private key lives in the source tree.
/// </summary>
public sealed class CloudKeys : IDisposable
{
    private readonly RSA _rsa;
    private readonly object _gate = new();

    public CloudKeys(int keySize = 1024)
    {
        _rsa = RSA.Create(keySize);
        PublicKeyXml = _rsa.ToXmlString(includePrivateParameters: false);
    }

    /// <summary>The public half in the XML key-value form (RSAKeyValue with Modulus and Exponent).</summary>
    public string PublicKeyXml { get; }

    public int KeySize => _rsa.KeySize;

    /// <summary>
    /// The typed text of a password form (Base64 of an RSA PKCS#1 v1.5 block), or null when the
    /// form is not Base64, not made with this key, or not UTF-8.
    /// </summary>
    public string? DecryptPassword(string? form)
    {
        if (string.IsNullOrEmpty(form)) return null;
        byte[] block;
        try { block = Convert.FromBase64String(form); }
        catch (FormatException) { return null; }
        try
        {
            byte[] plain;
            lock (_gate) plain = _rsa.Decrypt(block, RSAEncryptionPadding.Pkcs1);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (CryptographicException) { return null; }
        catch (ArgumentException) { return null; }
    }

    public void Dispose() => _rsa.Dispose();
}
