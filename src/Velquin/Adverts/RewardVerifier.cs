using System.Globalization;
using System.Security.Cryptography;
using Velquin.Engine;
using Velquin.Server.Economy;

namespace Velquin.Adverts;

/// <summary>
/// The advertising network's call to the game server when a rewarded video was watched to the end: a form signed
/// with the key the two share, so only a real view credits its exchange.
/// </summary>
public sealed class RewardVerifier
{
    public const string Path = "ad/verify";

    private readonly Uri m_endpoint;
    private readonly string m_secret;
    private readonly Func<DateTimeOffset> m_now;

    public RewardVerifier(Uri serverBaseUrl, string secret, Func<DateTimeOffset>? now = null)
    {
        ArgumentNullException.ThrowIfNull(serverBaseUrl);
        if (string.IsNullOrEmpty(secret))
        {
            throw new ArgumentException("the reward verification needs the server's key", nameof(secret));
        }
        m_endpoint = new Uri(serverBaseUrl, Path);
        m_secret = secret;
        m_now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The signed form for one view: a new transaction id and the current time.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form(string userId, string customData)
    {
        string transactionId = RandomNumberGenerator.GetHexString(32, lowercase: true);
        string timestamp = m_now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string signature = RewardSignature.Sign(m_secret, customData, timestamp, transactionId, userId);
        return
        [
            new("user_id", userId),
            new("custom_data", customData),
            new("transaction_id", transactionId),
            new("timestamp", timestamp),
            new("signature", signature),
        ];
    }

    /// <summary>Starts the verification call; its outcome shows between frames.</summary>
    public HttpFormPost Send(string userId, string customData) => HttpFormPost.Post(m_endpoint.AbsoluteUri, Form(userId, customData));
}
