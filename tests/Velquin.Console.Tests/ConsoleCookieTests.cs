/*
 * Signs in over plain HTTP with the headers a proxy would add, and reads the raw Set-Cookie lines.
 * The GET supplies the antiforgery cookie and the matching form token; the POST must return both
 * to receive the session cookie.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Velquin.Console.Tests;

/// <summary>The console's cookies when the server sits behind a proxy that ends TLS.</summary>
public sealed partial class ConsoleCookieTests
{
    /// <summary>
    /// Only the first case is Secure: the second lacks the scheme header, and in the third it comes
    /// from an address not configured as a proxy.
    /// </summary>
    [Theory]
    [InlineData(true, "https", true)]
    [InlineData(true, null, false)]
    [InlineData(false, "https", false)]
    public async Task The_console_cookies_are_Secure_only_when_a_configured_proxy_says_the_browser_used_https(
        bool proxyConfigured, string? forwardedProto, bool secure)
    {
        // The test's client connects from this machine, so the loopback address plays the proxy.
        var settings = proxyConfigured ? new[] { ("ForwardedHeaders:KnownProxies:0", (string?)"127.0.0.1") } : [];
        await using var site = await ConsoleSite.StartAsync("sqlite", settings);
        // Cookies are carried by hand, since a cookie container would hold back a Secure one over
        // http. Redirects are not followed, because the session cookie is on the redirect itself.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = site.BaseUrl };

        using var form = Proxied(HttpMethod.Get, "/console/signin", forwardedProto);
        using var page = await http.SendAsync(form);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var antiforgery = Assert.Single(page.Headers.GetValues("Set-Cookie"));
        string token = TokenField().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value;

        using var signIn = Proxied(HttpMethod.Post, "/console/signin", forwardedProto);
        // Only the name=value part goes back; the attributes after the first semicolon are for the
        // browser.
        signIn.Headers.Add("Cookie", antiforgery.Split(';')[0]);
        signIn.Content = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = ConsoleSite.OperatorName,
            ["password"] = ConsoleSite.OperatorPassword,
            ["__RequestVerificationToken"] = token,
        });
        using var signedIn = await http.SendAsync(signIn);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        var session = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("velquin_console=", StringComparison.Ordinal));

        foreach (var cookie in new[] { antiforgery, session })
        {
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            // Compares whole attributes, so "secure" inside a cookie's value doesn't count.
            Assert.Equal(secure, cookie.Split(';').Any(part => part.Trim().Equals("secure", StringComparison.OrdinalIgnoreCase)));
        }
    }

    // As a proxy forwards a browser's request: the browser's address, and the scheme it used when there is one.
    private static HttpRequestMessage Proxied(HttpMethod method, string path, string? forwardedProto)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Forwarded-For", "203.0.113.9");
        if (forwardedProto is not null)
        {
            request.Headers.Add("X-Forwarded-Proto", forwardedProto);
        }
        return request;
    }

    /// <summary>
    /// Group 1 is the token. The pattern needs the attributes in this order; without a match the
    /// token is empty.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
