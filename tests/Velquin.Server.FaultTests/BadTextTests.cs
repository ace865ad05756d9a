using System.Net;
using System.Text.Json;
using Velquin.Server.Tests;

namespace Velquin.Server.FaultTests;

/// <summary>A NUL, half a surrogate pair or a member named twice anywhere in a request is bad input: code 1, a message, nothing changed.</summary>
public sealed class BadTextTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private ProtocolClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _client = await _server.NewGuestAsync();
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    // JSON escapes, so the text reaches the server exactly as written here.
    public static TheoryData<string, string> BadText() => new()
    {
        { "/kymb/login/loginByUuid", """{"uuid": "\u0000"}""" },
        { "/kymb/login/loginByUuid", """{"uuid": "ab\ud800cd"}""" },
        { "/kymb/login/loginByUuid", """{"uuid": "\udc00"}""" },
        { "/kymb/login/wxLogin", """{"code": "abc", "imei": "\u0000", "oaid": "", "androidid": null}""" },
        { "/kymb/login/wxLogin", """{"code": "wx-\ud83d", "imei": "", "oaid": "", "androidid": ""}""" },
        { "/kymb/cash/getUserCashInfo", """{"token": "\udfff\ud800"}""" },
        { "/kymb/ad/videoComplete", """{"token": "TOKEN", "videoKey": "k", "videoKey2": "\ud800", "clientAdId": "", "clientTime": ""}""" },
        { "/kymb/ad/startVideo", """{"token": "TOKEN", "extra\u0000": 1}""" },
        { "/kymb/ad/startVideo", """{"token": "TOKEN", "list": ["ok", "\ud800"]}""" },
        { ProtocolClient.ConfigPath, """{"gameKey": "\u0000"}""" },
    };

    /// <summary>
    /// The cases place the bad character in a value, in a property name and inside a nested array.
    /// One has both halves of a pair in the wrong order, low before high, which is as unsound as a
    /// single half.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadText))]
    public async Task Unsound_text_is_refused_as_bad_input(string path, string json)
    {
        // Counted after the guest has logged in, so the guest's own rows are in both numbers and a
        // difference can come only from the refused request.
        var before = await _server.Database.RowCountAsync();
        // The test data is static and written without a login, so the guest's real token replaces
        // the placeholder here. With the literal word the request could be refused for its token
        // instead of its text.
        json = json.Replace("TOKEN", _client.Token);
        var answer = path == ProtocolClient.ConfigPath ? await _client.PostPlainAsync(path, json) : await _client.PostCipheredAsync(path, json);
        AnswerAssert.Refused(answer, 1);
        // Only the start is compared, so the message may go on after it.
        Assert.StartsWith("参数包含无效字符", AnswerAssert.Text(answer, "errorMsg"));
        Assert.Equal(before, await _server.Database.RowCountAsync());
    }

    // A reader that takes the last of two members would let the bogus first one past every check made on the other.
    public static TheoryData<string, string, string> DuplicateMembers() => new()
    {
        { "/kymb/cash/getUserCashInfo", """{"token": "bogus", "token": "TOKEN"}""", "token" },
        { "/kymb/cash/getUserCashInfo", """{"token": "TOKEN", "\u0074oken": "TOKEN"}""", "token" },
        { "/kymb/login/wxLogin", """{"code": "abc", "imei": "", "oaid": "", "androidid": "", "code": "abc"}""", "code" },
        { "/kymb/ad/startVideo", """{"token": "TOKEN", "extra": {"a": 1, "b": {"c": 1, "c": 2}}}""", "c" },
        { "/kymb/ad/startVideo", """{"token": "TOKEN", "list": [1, {"x": "", "x": ""}]}""", "x" },
        { ProtocolClient.ConfigPath, """{"gameKey": "GAMEKEY", "gameKey": "GAMEKEY"}""", "gameKey" },
    };

    [Theory]
    [MemberData(nameof(DuplicateMembers))]
    public async Task A_member_named_twice_in_any_object_is_refused_as_bad_input(string path, string json, string member)
    {
        var before = await _server.Database.RowCountAsync();
        json = json.Replace("TOKEN", _client.Token).Replace("GAMEKEY", ProtocolClient.GameKey);
        var answer = path == ProtocolClient.ConfigPath ? await _client.PostPlainAsync(path, json) : await _client.PostCipheredAsync(path, json);
        AnswerAssert.Refused(answer, 1);
        Assert.Equal("参数重复：" + member, AnswerAssert.Text(answer, "errorMsg"));
        Assert.Equal(before, await _server.Database.RowCountAsync());
    }

    [Fact]
    public async Task A_well_formed_surrogate_pair_is_fine()
    {
        // The two escapes join into the single code point U+1F600. Code 2 instead of 1 shows that
        // the text passed the character check and the login was refused on other grounds.
        AnswerAssert.Refused(await _client.PostCipheredAsync("/kymb/login/loginByUuid", """{"uuid": "\ud83d\ude00"}"""), 2);
    }

    [Theory]
    [InlineData("GET", "/kymb/login/wxLogin", true, "请求方法错误")]
    [InlineData("PUT", "/kymb/cash/applyCash", true, "请求方法错误")]
    [InlineData("GET", "/kymb/login/getSystemConfigList", false, "请求方法错误")]
    [InlineData("POST", "/kymb/no/such/endpoint", true, "接口不存在")]
    [InlineData("GET", "/kymb/", true, "接口不存在")]
    public async Task Wrong_methods_and_unknown_paths_under_the_prefix_get_a_protocol_answer(
        string method, string path, bool ciphered, string message)
    {
        using var http = new HttpClient { BaseAddress = _server.Server.BaseUrl };
        // A leading slash would make the path replace the one in the base address, so it is
        // removed to keep the path relative to it.
        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
        if (method != "GET")
        {
            // The body is a dummy; the expected messages are about method or path, so those have
            // to be judged before the content of param.
            request.Content = new FormUrlEncodedContent([new("param", "x")]);
        }
        using var response = await http.SendAsync(request);
        // The HTTP status is 200 even for a refusal; the error is told in the body.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        using var answer = JsonDocument.Parse(ciphered ? ClientCipher.Decrypt(body, _client.Key!) : body);
        AnswerAssert.Refused(answer.RootElement, 1);
        Assert.Equal(message, AnswerAssert.Text(answer.RootElement, "errorMsg"));
    }

    [Fact]
    public async Task The_verification_endpoint_refuses_a_NUL_in_its_own_json()
    {
        using var client = _server.NewClient();
        // The C# escape \0 puts a real NUL at the end of the transaction id, while the user id
        // belongs to an existing guest.
        using var response = await client.PostFormAsync("/ad/verify",
        [
            new("user_id", _client.UserId.ToString()), new("custom_data", "k"), new("transaction_id", "tx\0"),
            new("timestamp", "1"), new("signature", "00"),
        ]);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(answer.RootElement.GetProperty("isValid").GetBoolean());
    }
}
