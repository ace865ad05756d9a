using System.Net;
using Velquin.Engine.Frame;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Net;

/// <summary>
/// An HTTP POST of an application/x-www-form-urlencoded form through one shared client. The transfer runs
/// on the thread pool; its outcome is handed to the main thread and becomes visible (isDone, error,
/// responseCode, text) only at the start of a frame. There is no time-out: callers own it and
/// <see cref="Abort"/> when they give up.
/// </summary>
public sealed class HttpFormPost : AsyncOperation
{
    /// <summary>The error text of an aborted post.</summary>
    public const string AbortedError = "Request aborted";

    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();
    private readonly EngineHost _host;

    private HttpFormPost(EngineHost host, string url)
    {
        _host = host;
        this.url = url;
    }

    public string url { get; }

    /// <summary>Null when the server answered with a success status; otherwise what went wrong.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The answer's body ("" when none).</summary>
    public string text { get; private set; } = "";

    /// <summary>Starts posting the fields to <paramref name="url"/>.</summary>
    public static HttpFormPost Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        var host = EngineHost.Require();
        var post = new HttpFormPost(host, url);
        var form = fields.ToArray();
        host.TrackPost(post);
        _ = Task.Run(() => post.SendAsync(form));
        return post;
    }

    /// <summary>
    /// Opens the shared client's connection to the server of <paramref name="url"/> before the first post, with a GET
    /// whose answer is dropped: the first post then finds the connection made and the client's code already run once.
    /// A failure is left for the posts to meet.
    /// </summary>
    public static async Task ConnectAheadAsync(Uri url, CancellationToken ct = default)
    {
        try
        {
            using var response = await s_client.GetAsync(url, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Nothing was asked of the server: the first post connects as it would have.
        }
    }

    /// <summary>Cancels the transfer; the post then completes with <see cref="AbortedError"/>.</summary>
    public void Abort()
    {
        if (!isDone && !_cancel.IsCancellationRequested)
        {
            _cancel.Cancel();
        }
    }

    private async Task SendAsync(KeyValuePair<string, string>[] form)
    {
        long code = 0;
        string body = "";
        string? failure;
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using var response = await s_client.PostAsync(new Uri(url, UriKind.Absolute), content, _cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            body = await response.Content.ReadAsStringAsync(_cancel.Token).ConfigureAwait(false);
            failure = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            failure = AbortedError;
            code = 0;
            body = "";
        }
        catch (Exception e) when (e is HttpRequestException or UriFormatException or InvalidOperationException or IOException or WebException)
        {
            failure = e.Message;
            code = 0;
            body = "";
        }
        _host.MainThread.Post(() => Finish(code, body, failure));
    }

    private void Finish(long code, string body, string? failure)
    {
        responseCode = code;
        text = body;
        error = failure;
        _host.ForgetPost(this);
        _cancel.Dispose();
        Complete();
    }
}
