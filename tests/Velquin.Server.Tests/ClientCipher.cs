using System.Security.Cryptography;
using System.Text;

namespace Velquin.Server.Tests;

/// <summary>The client's side of the body cipher, written from the protocol alone: DES-ECB, PKCS#7, Base64.</summary>
internal static class ClientCipher
{
    public static string Encrypt(string text, string key)
    {
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }

    public static string Decrypt(string base64, string key)
    {
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(des.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }
}
