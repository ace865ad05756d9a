/*
 * Turns text into Base64 cipher text and back under one key that is checked at construction.
 * GameEnvelope deciphers requests with it and GameAnswerWriter enciphers answers. Each call builds
 * its own DES object from the stored bytes, so calls share no cipher state.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velquin.Server.Protocol;

/// <summary>DES-ECB with PKCS#7 padding and Base64 text, the cipher of the request and answer bodies.</summary>
public sealed class DesCipher
{
    private readonly byte[] _key;

    public DesCipher(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 8)
        {
            throw new ArgumentException("The DES key must be exactly 8 bytes of UTF-8.", nameof(key));
        }
        // Setting such a key on a DES object throws, so it is refused here rather than at the
        // first message.
        if (DES.IsWeakKey(bytes) || DES.IsSemiWeakKey(bytes))
        {
            throw new ArgumentException("The DES key is a weak key.", nameof(key));
        }
        _key = bytes;
    }

    public string Encrypt(string plainText)
    {
        using var des = Create();
        return Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(plainText), PaddingMode.PKCS7));
    }

    /// <summary>Returns null when the text is not Base64 or does not decipher under this key.</summary>
    public string? TryDecrypt(string cipherText)
    {
        byte[] data;
        try
        {
            data = Convert.FromBase64String(cipherText.Trim());
        }
        catch (FormatException)
        {
            return null;
        }
        // Padding adds 1 to 8 bytes, so real cipher text is a non-empty multiple of 8: 8 bytes of
        // text become 16.
        if (data.Length == 0 || data.Length % 8 != 0)
        {
            return null;
        }
        try
        {
            using var des = Create();
            // The strict decoder throws on invalid UTF-8 instead of putting in replacement
            // characters, which catches a wrong key whose padding happens to look right.
            return new UTF8Encoding(false, true).GetString(des.DecryptEcb(data, PaddingMode.PKCS7));
        }
        catch (CryptographicException)
        {
            return null;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private DES Create()
    {
        var des = DES.Create();
        des.Key = _key;
        return des;
    }
}
