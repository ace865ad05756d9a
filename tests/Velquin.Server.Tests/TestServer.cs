using System.Globalization;
using Velquin.Server.Admin;
using Velquin.Server.Economy;
using Velquin.Server.Hosting;
using Velquin.StandIns;

namespace Velquin.Server.Tests;

/// <summary>
/// A real server on loopback over its own database, with the settings a test asks for, and stand-ins of the
/// WeChat OAuth service and the payout provider it is pointed at.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string WeChatAppId = "wx5c3f8e21a9b04d67";
    private readonly Dictionary<string, string?> _settings;
    private readonly bool _ownsDatabase;
    private readonly bool _ownsStandIns;

    private TestServer(EmbeddedGameServer server, TestDatabase database, Dictionary<string, string?> settings, bool ownsDatabase,
        WeChatOAuthStandIn weChat, PayoutStandIn payouts, bool ownsStandIns)
    {
        Server = server;
        Database = database;
        _settings = settings;
        _ownsDatabase = ownsDatabase;
        WeChat = weChat;
        Payouts = payouts;
        _ownsStandIns = ownsStandIns;
    }

    public EmbeddedGameServer Server { get; }

    public TestDatabase Database { get; }

    public WeChatOAuthStandIn WeChat { get; }

    public PayoutStandIn Payouts { get; }

    public static Task<TestServer> StartAsync(params (string Key, string? Value)[] settings) =>
        StartAsync(TestDatabase.Sqlite(), ownsDatabase: true, settings);

    public static Task<TestServer> StartAsync(TestDatabase database, bool ownsDatabase, params (string Key, string? Value)[] settings) =>
        StartAsync(database, ownsDatabase, null, settings);

    /// <summary>A server on <paramref name="database"/>; with <paramref name="earlier"/> it shares that server's stand-ins, as a restart would.</summary>
    public static async Task<TestServer> StartAsync(
        TestDatabase database, bool ownsDatabase, TestServer? earlier, params (string Key, string? Value)[] settings)
    {
        // Fresh stand-ins take their ports when made, so they and the server can start side by side.
        var weChat = earlier?.WeChat ?? WeChatOAuthStandIn.Create(WeChatAppId);
        var payouts = earlier?.Payouts ?? PayoutStandIn.Create();
        var all = new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Reward:MinSecondsToComplete"] = "0",
            ["Reward:VerificationWaitSeconds"] = "0.5",
            ["RateLimits:PerAddressPermitsPerMinute"] = "0",
            ["RateLimits:PerAccountPermitsPerMinute"] = "0",
            // The economy's tests count from an empty balance; the welcome bonus's own tests turn it on.
            ["Accounts:WelcomeBonusCoins"] = "0",
            ["WeChat:OAuthBaseUrl"] = weChat.BaseUrl.ToString(),
            ["WeChat:AppSecret"] = weChat.AppSecret,
            ["Payouts:BaseUrl"] = payouts.BaseUrl.ToString(),
            ["Payouts:ApiKey"] = payouts.ApiKey,
        };
        foreach (var (key, value) in database.Settings)
        {
            all[key] = value;
        }
        foreach (var (key, value) in settings)
        {
            all[key] = value;
        }
        var starts = new List<Task>();
        if (earlier is null)
        {
            starts.Add(Task.Run(() => weChat.StartListeningAsync()));
            starts.Add(Task.Run(() => payouts.StartListeningAsync()));
        }
        var serverStart = Task.Run(() => EmbeddedGameServer.StartAsync(new EmbeddedServerOptions { DataDirectory = database.DataDirectory, Configuration = all }));
        starts.Add(serverStart);
        try
        {
            await Task.WhenAll(starts);
        }
        catch
        {
            if (serverStart.IsCompletedSuccessfully)
            {
                await serverStart.Result.DisposeAsync();
            }
            if (earlier is null)
            {
                await weChat.DisposeAsync();
                await payouts.DisposeAsync();
            }
            throw;
        }
        return new TestServer(serverStart.Result, database, all, ownsDatabase, weChat, payouts, ownsStandIns: earlier is null);
    }

    public ProtocolClient NewClient() => new(Server.BaseUrl);

    public async Task<ProtocolClient> NewGuestAsync()
    {
        var client = NewClient();
        await client.LogInAsGuestAsync();
        return client;
    }

    /// <summary>Runs the operator command line on the same database and returns its exit code and output.</summary>
    public Task<(int Code, string Output)> AdminAsync(params string[] args) => AdminWithInputAsync(null, args);

    /// <summary>As <see cref="AdminAsync"/>, with <paramref name="input"/> as what is typed on standard input.</summary>
    public async Task<(int Code, string Output)> AdminWithInputAsync(string? input, params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminCommandLine.RunAsync([.. args, "--data-dir", Database.DataDirectory], output, output, _settings,
            input is null ? null : new StringReader(input));
        return (code, output.ToString());
    }

    public async Task CreditAsync(int userId, long coins)
    {
        var (code, output) = await AdminAsync("accounts", "adjust", userId.ToString(CultureInfo.InvariantCulture),
            coins.ToString(CultureInfo.InvariantCulture), "test", "funds");
        Assert.True(code == 0, output);
    }

    /// <summary>Plays the advertising network: reports a watched view, signed as the network signs it.</summary>
    public Task<HttpResponseMessage> VerifyAsync(
        int userId, string videoKey, string transactionId, long? timestamp = null, string? secret = null) =>
        VerifyAsync(Server.BaseUrl, secret ?? Server.AdVerificationSecret, userId, videoKey, transactionId, timestamp);

    /// <summary>As the instance method, for a server at <paramref name="baseUrl"/> that checks views under <paramref name="secret"/>.</summary>
    public static async Task<HttpResponseMessage> VerifyAsync(
        Uri baseUrl, string secret, int userId, string videoKey, string transactionId, long? timestamp = null)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["custom_data"] = videoKey,
            ["timestamp"] = (timestamp ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ToString(CultureInfo.InvariantCulture),
            ["transaction_id"] = transactionId,
            ["user_id"] = userId.ToString(CultureInfo.InvariantCulture),
        };
        var signature = RewardSignature.Sign(secret,
            fields["custom_data"], fields["timestamp"], fields["transaction_id"], fields["user_id"]);
        using var client = new ProtocolClient(baseUrl);
        return await client.PostFormAsync("/ad/verify", [.. fields, new("signature", signature)]);
    }

    /// <summary>Opens an exchange, has it verified and completes it; returns the completion answer.</summary>
    public async Task<System.Text.Json.JsonElement> WatchVideoAsync(ProtocolClient client, int userId, string open = "/kymb/ad/startVideo")
    {
        var start = await client.CallWithTokenAsync(open);
        AnswerAssert.Success(start);
        var key = AnswerAssert.Text(start, "videoKey");
        using var verified = await VerifyAsync(userId, key, Guid.NewGuid().ToString("N"));
        Assert.Equal(System.Net.HttpStatusCode.OK, verified.StatusCode);
        return await Complete(client, key);
    }

    public static Task<System.Text.Json.JsonElement> Complete(ProtocolClient client, string videoKey) =>
        client.CallWithTokenAsync("/kymb/ad/videoComplete", ("videoKey", videoKey), ("videoKey2", "945201101"), ("clientAdId", ""), ("clientTime", ""));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_ownsStandIns)
        {
            await WeChat.DisposeAsync();
            await Payouts.DisposeAsync();
        }
        if (_ownsDatabase)
        {
            await Database.DisposeAsync();
        }
    }
}
