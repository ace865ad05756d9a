using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Velquin.Server.FaultTests;

/// <summary>
/// A browser reduced to what the console needs: its cookies, the form token of the last page, and a source
/// address of its own on loopback (127.0.0.x), so each visitor comes from where the test says.
/// </summary>
internal sealed partial class ConsoleVisitor : IDisposable
{
    public const string OperatorName = "alice";
    public const string OperatorPassword = "correct horse 电池";
    private readonly HttpClient _http;

    public ConsoleVisitor(Uri baseUrl, IPAddress from, IReadOnlyDictionary<string, string>? cookies = null)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        _http = new HttpClient(handler) { BaseAddress = baseUrl };
        Cookies = new Dictionary<string, string>(cookies ?? new Dictionary<string, string>(), StringComparer.Ordinal);
    }

    public Dictionary<string, string> Cookies { get; }

    /// <summary>The antiforgery token of the last page read.</summary>
    public string Token { get; private set; } = "";

    public async Task<HttpResponseMessage> GetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        return await SendAsync(request);
    }

    public async Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([.. fields.Select(f => KeyValuePair.Create(f.Name, f.Value)), new("__RequestVerificationToken", Token)]),
        };
        return await SendAsync(request);
    }

    /// <summary>Opens the sign-in page and sends it; answers the status and the error shown, if any.</summary>
    public async Task<(HttpStatusCode Status, string? Error)> SignInAsync(string name, string password)
    {
        (await GetAsync("/console/signin")).Dispose();
        using var answer = await PostAsync("/console/signin", ("name", name), ("password", password));
        var error = ErrorText().Match(await answer.Content.ReadAsStringAsync());
        return (answer.StatusCode, error.Success ? WebUtility.HtmlDecode(error.Groups[1].Value) : null);
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request)
    {
        if (Cookies.Count > 0)
        {
            request.Headers.Add("Cookie", string.Join("; ", Cookies.Select(c => c.Key + "=" + c.Value)));
        }
        var response = await _http.SendAsync(request);
        if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
        {
            foreach (var pair in setCookies.Select(c => c.Split(';')[0].Split('=', 2)))
            {
                if (pair[1].Length == 0)
                {
                    Cookies.Remove(pair[0]);
                }
                else
                {
                    Cookies[pair[0]] = pair[1];
                }
            }
        }
        if (response.Content.Headers.ContentType?.MediaType == "text/html")
        {
            await response.Content.LoadIntoBufferAsync();
            var token = TokenField().Match(await response.Content.ReadAsStringAsync());
            if (token.Success)
            {
                Token = token.Groups[1].Value;
            }
        }
        return response;
    }

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    [GeneratedRegex("<div class=\"error\" role=\"alert\">([^<]*)</div>")]
    private static partial Regex ErrorText();
}
