/*
 * Sends broken requests and checks that each is refused with the expected code while the database
 * keeps its row count. Static data methods pair endpoints with faults, the theories build the
 * request, and AssertRefusedAndUnchangedAsync posts it and judges the answer. Code 1 stands for a
 * request of the wrong shape, 2 for a login that is not recognised, and 3 for a well-formed
 * request that is turned down. xUnit makes a new instance for each case, so each one gets its own
 * server and guest from InitializeAsync. The expiry tests start separate servers because they need
 * another token lifetime.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Velquin.Server.Tests;

/// <summary>Every kind of bad input on every endpoint: a non-zero code, a Chinese message, nothing changed.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private static readonly string[] s_cipheredPaths =
    [
        "/kymb/login/loginByUuid", "/kymb/login/wxLogin", "/kymb/cash/getUserCashInfo", "/kymb/cash/applyCash",
        "/kymb/cash/getUserApplyCashList", "/kymb/ad/startVideo", "/kymb/ad/videoComplete", "/kymb/ad/luckyDraw",
        "/kymb/savingPot/receiveSavingPot",
    ];

    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private TestServer _server = null!;
    private ProtocolClient _client = null!;

    public async Task InitializeAsync()
    {
        // The low body limit lets the "oversized" case exceed it with a pad of only 4096
        // characters.
        _server = await TestServer.StartAsync(("Protocol:MaxBodyBytes", "2048"));
        _client = await _server.NewGuestAsync();
        // 500 coins are fewer than the 3000 that option 1 costs, so the applyCash case with a
        // valid id is refused for lack of balance.
        await _server.CreditAsync(_client.UserId, 500);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Yields 9 paths times 8 faults plus 5 for the configuration path, 77 cases in total.
    /// </summary>
    public static TheoryData<string, string> EnvelopeFaults()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in s_cipheredPaths)
        {
            foreach (var fault in new[] { "not base64", "wrong key", "not json", "json array", "plain json", "oversized", "no param", "not a form" })
            {
                data.Add(path, fault);
            }
        }
        // The configuration request travels unencrypted, so the faults "not base64", "wrong key"
        // and "plain json" have no meaning for it.
        foreach (var fault in new[] { "not json", "json array", "oversized", "no param", "not a form" })
        {
            data.Add(ProtocolClient.ConfigPath, fault);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EnvelopeFaults))]
    public async Task A_malformed_envelope_is_refused(string path, string fault)
    {
        var ciphered = path != ProtocolClient.ConfigPath;
        var goodJson = ProtocolClient.ParamJson([new("token", _client.Token)]);
        // Each arm breaks one layer and keeps the others intact. "not json" and "json array" are
        // sealed properly, so they get through decryption and fail at parsing or shape. "plain
        // json" is valid but unencrypted. The last arm serves "not a form": a good payload under
        // the wrong content type.
        HttpContent content = fault switch
        {
            "not base64" => Form("%%% not base64 %%%"),
            "wrong key" => Form(ClientCipher.Encrypt(goodJson, "Zq8#wX2!")),
            "not json" => Form(Seal("{\"token\": ", ciphered)),
            "json array" => Form(Seal("[1, 2, 3]", ciphered)),
            "plain json" => Form(goodJson),
            "oversized" => Form(Seal(ProtocolClient.ParamJson([new("token", _client.Token), new("pad", new string('x', 4096))]), ciphered)),
            "no param" => new FormUrlEncodedContent([new("other", "1")]),
            _ => new StringContent(Seal(goodJson, ciphered), Encoding.UTF8, "application/json"),
        };
        await AssertRefusedAndUnchangedAsync(path, content, ciphered, code: 1);
    }

    public static TheoryData<string, string, int> MemberFaults() => new()
    {
        { ProtocolClient.ConfigPath, """{"gameKey": 7}""", 1 },
        { ProtocolClient.ConfigPath, """{}""", 1 },
        { ProtocolClient.ConfigPath, """{"gameKey": "0000"}""", 3 },
        { "/kymb/login/loginByUuid", """{}""", 1 },
        { "/kymb/login/loginByUuid", """{"uuid": 12}""", 1 },
        { "/kymb/login/loginByUuid", """{"uuid": "no-such-device"}""", 2 },
        { "/kymb/login/wxLogin", """{"code": "abc", "imei": "", "oaid": ""}""", 1 },
        { "/kymb/login/wxLogin", """{"code": 5, "imei": "", "oaid": "", "androidid": ""}""", 1 },
        { "/kymb/login/wxLogin", """{"code": "abc", "imei": 1, "oaid": "", "androidid": ""}""", 1 },
        { "/kymb/login/wxLogin", """{"code": "", "imei": "", "oaid": "", "androidid": ""}""", 3 },
        { "/kymb/cash/applyCash", """{"token": "@token"}""", 1 },
        { "/kymb/cash/applyCash", """{"token": "@token", "cashConfigId": "1"}""", 1 },
        { "/kymb/cash/applyCash", """{"token": "@token", "cashConfigId": 1.5}""", 1 },
        { "/kymb/cash/applyCash", """{"token": "@token", "cashConfigId": 99}""", 3 },
        { "/kymb/cash/applyCash", """{"token": "@token", "cashConfigId": 1}""", 3 },
        { "/kymb/ad/videoComplete", """{"token": "@token", "videoKey2": "", "clientAdId": "", "clientTime": ""}""", 1 },
        { "/kymb/ad/videoComplete", """{"token": "@token", "videoKey": 3, "videoKey2": "", "clientAdId": "", "clientTime": ""}""", 1 },
        { "/kymb/ad/videoComplete", """{"token": "@token", "videoKey": "nope", "videoKey2": "", "clientAdId": "", "clientTime": ""}""", 3 },
        { "/kymb/savingPot/receiveSavingPot", """{"token": "@token"}""", 3 },
    };

    [Theory]
    [MemberData(nameof(MemberFaults))]
    public async Task Missing_mistyped_or_unknown_members_are_refused(string path, string json, int code)
    {
        var ciphered = path != ProtocolClient.ConfigPath;
        // The marker is replaced before sealing, because it could not be found in the encrypted
        // text. Payloads without it pass through unchanged.
        await AssertRefusedAndUnchangedAsync(path, Form(Seal(json.Replace("@token", _client.Token), ciphered)), ciphered, code);
    }

    public static TheoryData<string, string> TokenFaults()
    {
        var data = new TheoryData<string, string>();
        // The login calls are left out because they are what hands out a token.
        foreach (var path in s_cipheredPaths.Where(p => !p.Contains("/login/")))
        {
            data.Add(path, "unknown");
            data.Add(path, "missing");
            data.Add(path, "number");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TokenFaults))]
    public async Task An_unknown_token_sends_the_player_back_to_login(string path, string fault)
    {
        var fields = new List<KeyValuePair<string, object?>>();
        // The fault "missing" matches neither branch, so the request goes out with no token at
        // all.
        if (fault == "unknown")
        {
            fields.Add(new("token", new string('f', 64)));
        }
        if (fault == "number")
        {
            fields.Add(new("token", 42));
        }
        // Members for several endpoints are sent to each path, so that the token is the only thing
        // wrong with the request.
        fields.AddRange([new("cashConfigId", 1), new("videoKey", "k"), new("videoKey2", ""), new("clientAdId", ""), new("clientTime", "")]);
        // Only a well-formed but unknown token gives 2, which sends the player to login. A missing
        // or numeric token is a malformed request and gives 1.
        await AssertRefusedAndUnchangedAsync(path, Form(Seal(ProtocolClient.ParamJson(fields), true)), true, fault == "unknown" ? 2 : 1);
    }

    [Fact]
    public async Task An_expired_token_answers_code_two()
    {
        // 0.0000001 hours is 0.36 milliseconds, so the 50 millisecond wait is far longer than the
        // token lives.
        await using var server = await TestServer.StartAsync(("Accounts:TokenLifetimeHours", "0.0000001"));
        using var client = await server.NewGuestAsync();
        await Task.Delay(50);
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 2);
    }

    [Fact]
    public async Task A_token_accepted_before_still_expires_on_time()
    {
        // 1.8 seconds: long enough to be used once, and so remembered, before it runs out.
        await using var server = await TestServer.StartAsync(("Accounts:TokenLifetimeHours", "0.0005"));
        using var client = await server.NewGuestAsync();
        AnswerAssert.Success(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"));
        // Two seconds outlast the 1.8 second lifetime. The earlier success must not keep the token
        // alive, on the same endpoint or on another.
        await Task.Delay(TimeSpan.FromSeconds(2));
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/cash/getUserCashInfo"), 2);
        AnswerAssert.Refused(await client.CallWithTokenAsync("/kymb/ad/startVideo"), 2);
    }

    /// <summary>
    /// Encrypts with the key the client holds after its login. The configuration path passes false
    /// and sends its JSON as it is.
    /// </summary>
    private string Seal(string json, bool ciphered) => ciphered ? ClientCipher.Encrypt(json, _client.Key!) : json;

    private static FormUrlEncodedContent Form(string param) => new([new("param", param)]);

    /// <summary>
    /// Counts rows before and after the request, so a refusal that still inserted or deleted
    /// something shows up as a difference.
    /// </summary>
    private async Task AssertRefusedAndUnchangedAsync(string path, HttpContent content, bool ciphered, int code)
    {
        var before = await _server.Database.RowCountAsync();
        using var response = await _client.PostBodyAsync(path, content);
        // Refusals travel with HTTP status 200, and the failure is told only by the code inside
        // the body.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // The answer must be readable with the client's own key even when the request was sealed
        // with another key or not sealed at all.
        using var answer = JsonDocument.Parse(ciphered ? ClientCipher.Decrypt(body, _client.Key!) : body);
        AnswerAssert.Refused(answer.RootElement, code);
        // A .NET stack trace starts its frames with these characters, so exception text in a plain
        // answer fails here.
        Assert.DoesNotContain("   at ", body);
        Assert.Equal(before, await _server.Database.RowCountAsync());
    }
}
