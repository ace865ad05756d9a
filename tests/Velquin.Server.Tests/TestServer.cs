using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velquin.Server.Admin;
using Velquin.Server.Hosting;

namespace Velquin.Server.Tests;

/// <summary>A real server on loopback over its own database, with the settings a test asks for.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly Dictionary<string, string?> m_Settings;
    private readonly bool m_OwnsDatabase;

    private TestServer(EmbeddedGameServer server, TestDatabase database, Dictionary<string, string?> settings, bool ownsDatabase)
    {
        Server = server;
        Database = database;
        m_Settings = settings;
        m_OwnsDatabase = ownsDatabase;
    }

    public EmbeddedGameServer Server { get; }

    public TestDatabase Database { get; }

    public static Task<TestServer> StartAsync(params (string Key, string? Value)[] settings) =>
        StartAsync(TestDatabase.Sqlite(), ownsDatabase: true, settings);

    public static async Task<TestServer> StartAsync(TestDatabase database, bool ownsDatabase, params (string Key, string? Value)[] settings)
    {
        var all = new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Reward:MinSecondsToComplete"] = "0",
            ["RateLimits:PerAddressPermitsPerMinute"] = "0",
            ["RateLimits:PerAccountPermitsPerMinute"] = "0",
        };
        foreach (var (key, value) in database.Settings)
            all[key] = value;
        foreach (var (key, value) in settings)
            all[key] = value;
        var server = await EmbeddedGameServer.StartAsync(new EmbeddedServerOptions { DataDirectory = database.DataDirectory, Configuration = all });
        return new TestServer(server, database, all, ownsDatabase);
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
        var code = await AdminCommandLine.RunAsync([.. args, "--data-dir", Database.DataDirectory], output, output, m_Settings,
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
    public async Task<HttpResponseMessage> VerifyAsync(
        int userId, string videoKey, string transactionId, long? timestamp = null, string? secret = null)
    {
        var fields = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["custom_data"] = videoKey,
            ["timestamp"] = (timestamp ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()).ToString(CultureInfo.InvariantCulture),
            ["transaction_id"] = transactionId,
            ["user_id"] = userId.ToString(CultureInfo.InvariantCulture),
        };
        var text = string.Join('&', fields.Select(f => f.Key + "=" + f.Value));
        var signature = Convert.ToHexStringLower(
            HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret ?? Server.AdVerificationSecret), Encoding.UTF8.GetBytes(text)));
        using var client = NewClient();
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
        if (m_OwnsDatabase)
            await Database.DisposeAsync();
    }
}
