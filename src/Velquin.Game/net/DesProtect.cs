using System.Security.Cryptography;
using System.Text;

namespace Velquin.Game;

/// <summary>The request envelope's cipher: DES in ECB mode with PKCS#7 padding, written as Base64.</summary>
public static class DesProtect
{
    /// <summary>Enciphers <paramref name="encryptString"/>; with an unusable key the text comes back unchanged.</summary>
    public static string ToDESEncrypt(string encryptString, string sKey) =>
        TryDESEncrypt(encryptString, sKey, out var cipher) ? cipher : encryptString;

    /// <summary>Enciphers <paramref name="encryptString"/>; false with an unusable key (missing, not 8 bytes, or refused).</summary>
    public static bool TryDESEncrypt(string encryptString, string sKey, out string cipher)
    {
        try
        {
            using var des = Create(sKey);
            cipher = Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(encryptString), PaddingMode.PKCS7));
            return true;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            cipher = "";
            return false;
        }
    }

    /// <summary>Deciphers Base64 cipher text; throws on bad Base64, a bad key or bad padding.</summary>
    public static string ToDESDecrypt(string decryptString, string sKey)
    {
        using var des = Create(sKey);
        return Encoding.UTF8.GetString(des.DecryptEcb(Convert.FromBase64String(decryptString), PaddingMode.PKCS7));
    }

    private static DES Create(string sKey)
    {
        var key = Encoding.UTF8.GetBytes(sKey ?? throw new ArgumentException("no key", nameof(sKey)));
        if (key.Length != 8)
        {
            throw new ArgumentException("a DES key is 8 bytes", nameof(sKey));
        }
        var des = DES.Create();
        des.Key = key;
        des.IV = key;
        return des;
    }
}
