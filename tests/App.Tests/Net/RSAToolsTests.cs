/*
 * Checks how RSATools turns a typed password into the Base64 form for the service, by decrypting
 * it with the matching private key. RSATools reads the public key from AppSettings.Current and
 * keeps the encryptor once it has loaded. Tests that need another key therefore replace the
 * setting before their first call to GetRSA or EncryptPassword.
 */
using System.Security.Cryptography;
using System.Text;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Net;

namespace Companion.App.Tests.Net;

public sealed class RSAToolsTests : IDisposable
{
    // The harness sets the key setting to the public half of its service's key pair.
    private readonly AppHarness _h = new();
    private Simulators.Cloud.SimulatedCloud _cloud => _h.Cloud;

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("password123")]
    [InlineData("密码Пароль✓ é")]
    [InlineData("")]
    public void The_password_form_decrypts_to_the_typed_text_and_differs_on_each_call(string typed)
    {
        string first = RSATools.EncryptPassword(typed)!;
        string second = RSATools.EncryptPassword(typed)!;

        // A 1024-bit key gives a 128-byte block, and Base64 writes that as 43 groups of 4
        // characters, 172 in all.
        Assert.Equal(172, first.Length);
        Assert.Equal(128, Convert.FromBase64String(first).Length);
        // The padding holds random bytes, so equal passwords give different forms.
        Assert.NotEqual(first, second);
        Assert.Equal(typed, _cloud.Keys.DecryptPassword(first));
        Assert.Equal(typed, _cloud.Keys.DecryptPassword(second));
    }

    [Theory]
    [InlineData(117, true)]
    [InlineData(118, false)]
    public void A_password_longer_than_one_block_yields_no_form(int utf8Bytes, bool encrypts)
    {
        // Three-byte characters and ASCII mixed, so the limit is counted in bytes, not characters.
        string typed = new string('中', utf8Bytes / 3) + new string('a', utf8Bytes % 3);
        // 117 bytes are 39 three-byte characters; 118 are the same 39 and one "a", just 40
        // characters but one byte too many.
        Assert.Equal(utf8Bytes, Encoding.UTF8.GetByteCount(typed));

        string? form = RSATools.EncryptPassword(typed);

        Assert.Equal(encrypts, form is not null);
        if (form is not null) Assert.Equal(typed, _cloud.Keys.DecryptPassword(form));
        // PKCS #1 v1.5 padding takes at least 11 of the block's 128 bytes, which leaves 117.
        Assert.Equal(117, RSATools.MaxPasswordBytes);
    }

    [Fact]
    public void The_encryptor_is_made_once()
    {
        var rsa = RSATools.GetRSA();
        Assert.NotNull(rsa);
        Assert.Same(rsa, RSATools.GetRSA());
        Assert.Same(rsa, RSATools.mRSACSP);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not xml")]
    [InlineData("<RSAKeyValue><Modulus>!!!</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>")]
    [InlineData("<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>")]
    public void A_key_that_cannot_be_loaded_gives_no_form_and_is_tried_again_next_time(string badKey)
    {
        AppSettings.Current.RsaPublicKeyXml = badKey;

        Assert.Null(RSATools.GetRSA());
        Assert.Null(RSATools.mRSACSP);
        Assert.Null(RSATools.EncryptPassword("password123"));
        // The limit comes from the loaded key, so without one no length is allowed.
        Assert.Equal(0, RSATools.MaxPasswordBytes);

        // The failed load left mRSACSP null, so the next call reads the setting again and a
        // corrected key works without a restart.
        AppSettings.Current.RsaPublicKeyXml = _cloud.PublicKeyXml;
        Assert.Equal("password123", _cloud.Keys.DecryptPassword(RSATools.EncryptPassword("password123")));
    }

    [Fact]
    public void A_key_setting_that_carries_a_private_half_loads_only_the_public_one()
    {
        using var pair = RSA.Create(1024);
        AppSettings.Current.RsaPublicKeyXml = pair.ToXmlString(includePrivateParameters: true);

        var rsa = RSATools.GetRSA()!;

        // Exporting private parameters throws when the object holds only the public half, which
        // proves that the rest of the setting was dropped.
        Assert.ThrowsAny<CryptographicException>(() => rsa.ExportParameters(includePrivateParameters: true));
        string form = RSATools.EncryptPassword("password123")!;
        // Decrypted with this test's own pair, since the setting no longer holds the service's
        // key.
        Assert.Equal("password123", Encoding.UTF8.GetString(pair.Decrypt(Convert.FromBase64String(form), RSAEncryptionPadding.Pkcs1)));
    }
}
