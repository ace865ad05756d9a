/*
 * Pins down the text form DesProtect gives an enciphered message: DES in ECB mode with PKCS7
 * padding, written as Base64. The tests compare it with .NET's own DES, read it back, and feed it
 * keys and cipher texts that cannot work. An unusable key returns the text as it was, while a bad
 * cipher text throws, so callers meet the two failures in different ways.
 */
using System.Security.Cryptography;

namespace Velquin.Game.Tests.net;

public class DesProtectTests
{
    [Theory]
    [InlineData("{\"token\":\"abc\"}")]
    [InlineData("第{0}关 成语 金币 🧧")]
    [InlineData("")]
    public void Round_trip_keeps_the_text(string text)
    {
        var cipher = DesProtect.ToDESEncrypt(text, "k3yS3cr3");
        // This holds for the empty text too, because padding turns zero bytes into one full block
        // of eight.
        Assert.NotEqual(text, cipher);
        Assert.Equal(text, DesProtect.ToDESDecrypt(cipher, "k3yS3cr3"));
    }

    [Fact]
    public void Eight_bytes_encipher_to_two_blocks_with_a_full_padding_block()
    {
        // PKCS7 always adds padding, so 8 bytes of text become 8 + 8 = 16, and Base64 writes 16
        // bytes as 24 characters.
        var cipher = DesProtect.ToDESEncrypt("12345678", "abcdefgh");
        Assert.Equal(24, cipher.Length);
        Assert.Equal(16, Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void Matches_an_independent_des_ecb_encipherment()
    {
        using var des = DES.Create();
        des.Key = "abcdefgh"u8.ToArray();
        var expected = Convert.ToBase64String(des.EncryptEcb("{\"uuid\":\"x\"}"u8, PaddingMode.PKCS7));
        Assert.Equal(expected, DesProtect.ToDESEncrypt("{\"uuid\":\"x\"}", "abcdefgh"));
    }

    /// <summary>
    /// The key must come to exactly eight bytes. The last case is four characters, but twelve bytes
    /// in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1234567")]
    [InlineData("123456789")]
    [InlineData("密钥密钥")]
    public void Unusable_key_sends_the_text_unchanged(string key) =>
        Assert.Equal("{\"a\":1}", DesProtect.ToDESEncrypt("{\"a\":1}", key));

    /// <summary>
    /// The two cases fail at different steps: the first isn't Base64, while "AAAA" decodes to three
    /// bytes, which is no whole DES block.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void Bad_cipher_text_fails_to_decipher(string text) =>
        Assert.ThrowsAny<Exception>(() => DesProtect.ToDESDecrypt(text, "abcdefgh"));
}
