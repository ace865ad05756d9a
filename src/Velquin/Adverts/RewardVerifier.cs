using System.Globalization;
using System.Security.Cryptography;
using Velquin.Engine.Net;
using Velquin.Server.Economy;

namespace Velquin.Adverts;

/// <summary>
/// The advertising network's call to the game server when a rewarded video was watched to the end: a form signed
/// with the key the two share, so only a real view credits its exchange.
/// </summary>
public sealed class RewardVerifier
{
    public const string Path = "ad/verify";

    private readonly Uri _endpoint;
    private readonly Func<string> _secret;
    private readonly Func<DateTimeOffset> _now;

    public RewardVerifier(Uri serverBaseUrl, string secret, Func<DateTimeOffset>? now = null)
        : this(serverBaseUrl, () => secret, now)
    {
        if (string.IsNullOrEmpty(secret))
        {
            throw new ArgumentException("the reward verification needs the server's key", nameof(secret));
        }
    }

    /// <param name="secret">The key, asked for at each view: a server still starting knows it only once it has.</param>
    public RewardVerifier(Uri serverBaseUrl, Func<string> secret, Func<DateTimeOffset>? now = null)
    {
        ArgumentNullException.ThrowIfNull(serverBaseUrl);
        ArgumentNullException.ThrowIfNull(secret);
        _endpoint = new Uri(serverBaseUrl, Path);
        _secret = secret;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The signed form for one view: a new transaction id and the current time.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form(string userId, string customData)
    {
        string transactionId = RandomNumberGenerator.GetHexString(32, lowercase: true);
        string timestamp = _now().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string signature = RewardSignature.Sign(_secret(), customData, timestamp, transactionId, userId);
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
    public HttpFormPost Send(string userId, string customData) => HttpFormPost.Post(_endpoint.AbsoluteUri, Form(userId, customData));
}
