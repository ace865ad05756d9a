using System.Security.Cryptography;
using System.Text;

namespace Velquin.Server.Economy;

/// <summary>Random identifiers and the one-way form tokens are stored in.</summary>
public static class Secrets
{
    /// <summary>256 random bits.</summary>
    public static string NewToken() => RandomNumberGenerator.GetHexString(64, lowercase: true);

    /// <summary>128 random bits: device account ids and exchange keys.</summary>
    public static string NewId() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>Only the hash is kept, so a copy of the database holds no usable token.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
