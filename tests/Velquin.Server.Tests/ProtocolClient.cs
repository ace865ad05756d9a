using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velquin.Server.Tests;

/// <summary>
/// Talks to the server the way the game does: one form field "param" holding indented JSON, enciphered
/// under characters 2 to 9 of "localMsgSecret" for every endpoint but the configuration request.
/// </summary>
internal sealed class ProtocolClient(Uri baseUrl) : IDisposable
{
    public const string ConfigPath = "/kymb/login/getSystemConfigList";
    public static readonly string GameKey = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("10000kymb")));

    private readonly HttpClient _http = new() { BaseAddress = baseUrl };

    public Uri BaseUrl => baseUrl;

    public string? Key { get; private set; }

    public string? Token { get; set; }

    /// <summary>The account number of the last guest login.</summary>
    public int UserId { get; private set; }

    /// <summary>The device account id of the last guest login.</summary>
    public string? Uuid { get; private set; }

    public static string ParamJson(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in fields)
            {
                switch (value)
                {
                    case null: writer.WriteNull(name); break;
                    case int number: writer.WriteNumber(name, number); break;
                    case long number: writer.WriteNumber(name, number); break;
                    default: writer.WriteString(name, value.ToString()); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Fetches the configuration and keeps the key it hands out.</summary>
    public async Task<JsonElement> ConfigureAsync()
    {
        var answer = await PostPlainAsync(ConfigPath, ParamJson([new("gameKey", GameKey)]));
        Key = answer.GetProperty("localMsgSecret").GetString()!.Substring(1, 8);
        return answer;
    }

    /// <summary>The login the client makes when no WeChat application is configured.</summary>
    public async Task<JsonElement> LogInAsGuestAsync()
    {
        if (Key is null)
        {
            await ConfigureAsync();
        }
        var answer = await CallAsync("/kymb/login/wxLogin", ("code", "abc"), ("imei", ""), ("oaid", ""), ("androidid", null));
        Token = answer.GetProperty("token").GetString();
        UserId = answer.GetProperty("userId").GetInt32();
        Uuid = answer.GetProperty("uuid").GetString();
        return answer;
    }

    /// <summary>The login the client makes with the code WeChat handed it; the answer may be a refusal, so nothing of it is kept.</summary>
    public async Task<JsonElement> LogInWithWeChatAsync(string code)
    {
        if (Key is null)
        {
            await ConfigureAsync();
        }
        return await CallAsync("/kymb/login/wxLogin", ("code", code), ("imei", ""), ("oaid", null), ("androidid", "x"));
    }

    public Task<JsonElement> CallAsync(string path, params (string Name, object? Value)[] fields) =>
        PostCipheredAsync(path, ParamJson(fields.Select(f => new KeyValuePair<string, object?>(f.Name, f.Value))));

    public Task<JsonElement> CallWithTokenAsync(string path, params (string Name, object? Value)[] fields) =>
        CallAsync(path, [("token", Token), .. fields]);

    public async Task<JsonElement> PostCipheredAsync(string path, string json) =>
        Parse(ClientCipher.Decrypt(await PostRawAsync(path, ClientCipher.Encrypt(json, Key!)), Key!));

    public async Task<JsonElement> PostPlainAsync(string path, string json) => Parse(await PostRawAsync(path, json));

    /// <summary>Posts a "param" value as it stands and returns the answer body; the status must be 200.</summary>
    public async Task<string> PostRawAsync(string path, string param)
    {
        using var response = await _http.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent([new("param", param)]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<HttpResponseMessage> PostFormAsync(string path, IEnumerable<KeyValuePair<string, string>> fields) =>
        await _http.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent(fields));

    public async Task<HttpResponseMessage> GetAsync(string path) => await _http.GetAsync(path.TrimStart('/'));

    public async Task<HttpResponseMessage> PostBodyAsync(string path, HttpContent content) =>
        await _http.PostAsync(path.TrimStart('/'), content);

    public void Dispose() => _http.Dispose();

    private static JsonElement Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }
}
