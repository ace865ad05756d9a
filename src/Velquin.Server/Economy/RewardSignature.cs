using System.Security.Cryptography;
using System.Text;

namespace Velquin.Server.Economy;

/// <summary>
/// What the advertising network signs when a rewarded view was watched: lower-case hex HMAC-SHA256, under the key it
/// shares with the server, of "custom_data=…&amp;timestamp=…&amp;transaction_id=…&amp;user_id=…" (values as sent).
/// </summary>
public static class RewardSignature
{
    private static string Text(string customData, string timestamp, string transactionId, string userId) =>
        $"custom_data={customData}&timestamp={timestamp}&transaction_id={transactionId}&user_id={userId}";

    public static string Sign(string secret, string customData, string timestamp, string transactionId, string userId) =>
        Convert.ToHexStringLower(Hash(secret, Text(customData, timestamp, transactionId, userId)));

    /// <summary>Whether <paramref name="signature"/> signs these values, compared in constant time.</summary>
    public static bool Matches(string secret, string customData, string timestamp, string transactionId, string userId, string signature)
    {
        byte[] given;
        try
        {
            given = Convert.FromHexString(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Hash(secret, Text(customData, timestamp, transactionId, userId)), given);
    }

    private static byte[] Hash(string secret, string text) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text));
}
