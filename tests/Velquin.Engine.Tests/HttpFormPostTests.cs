/*
 * Tests form posts against a small local HTTP server, from the encoded request to the text, status
 * code and error that the game sees. An answer can arrive at any time, but a post shows it only
 * when the host steps a frame, so tests wait for the server first and step frames afterwards.
 * Events hold an answer back or report that a request has arrived, which fixes the order between
 * the server's handler and the test. Those waits have time limits, so a fault fails the test
 * instead of blocking it.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Velquin.Engine.Frame;
using Velquin.Engine.Net;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests;

public class HttpFormPostTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static async Task Answer(HttpListenerContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    /// <summary>Steps frames until the post is done, as a game would; bounded so a fault fails instead of hanging.</summary>
    private void StepUntilDone(HttpFormPost post)
    {
        var clock = Stopwatch.StartNew();
        while (!post.isDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the post did not complete");
            Thread.Sleep(5);
            _host.Step(0.016f);
        }
    }

    [Fact]
    public void A_waiting_post_needs_no_frame_and_its_answer_wakes_the_loop()
    {
        var release = new ManualResetEventSlim();
        using var woken = new ManualResetEventSlim();
        using var server = new LoopbackServer(async context =>
        {
            // Holds the answer back so that the post is surely still pending while the test asks
            // when the next frame is due.
            release.Wait(TimeSpan.FromSeconds(10));
            await Answer(context, 200, "ok");
        });
        _host.WakeHook = woken.Set;
        var post = HttpFormPost.Post(server.url, [new("a", "1")]);
        _host.Step(0.016f);
        // Infinity means that nothing calls for a frame: a pending post alone must not keep the
        // loop running.
        Assert.Equal(double.PositiveInfinity, _host.SecondsUntilNextStep());
        release.Set();
        Assert.True(woken.Wait(TimeSpan.FromSeconds(10)), "the answer did not wake the loop");
        // The answer makes a frame due at once, and the single step below is enough to publish it.
        Assert.Equal(0, _host.SecondsUntilNextStep());
        _host.Step(0.016f);
        Assert.Equal("ok", post.text);
    }

    [Fact]
    public void Posts_the_form_and_shows_the_answer_only_at_a_frame_boundary()
    {
        string? body = null, contentType = null, method = null;
        var answered = new ManualResetEventSlim();
        using var server = new LoopbackServer(async context =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            body = await reader.ReadToEndAsync();
            contentType = context.Request.ContentType;
            method = context.Request.HttpMethod;
            await Answer(context, 200, "{\"code\":0,\"msg\":\"好\"}");
            // Set only after the captured values are assigned and the answer is written, so the
            // test reads them after this signal.
            answered.Set();
        });

        var post = HttpFormPost.Post(server.url + "kymb/login", new Dictionary<string, string> { ["param"] = "a+b={}&c", ["n"] = "中" });
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        // Gives the answer time to reach the client. The post must still not be done, which shows
        // that it waits for a frame and not for the network.
        Thread.Sleep(100);
        Assert.False(post.isDone);
        Assert.Null(post.error);

        StepUntilDone(post);

        Assert.Equal("POST", method);
        Assert.Equal("application/x-www-form-urlencoded", contentType);
        // Reserved characters in the value are escaped, so its "&" and "=" cannot be taken for
        // separators, and "中" becomes its three UTF-8 bytes.
        Assert.Equal("param=a%2Bb%3D%7B%7D%26c&n=%E4%B8%AD", body);
        Assert.Equal(200, post.responseCode);
        Assert.Equal("{\"code\":0,\"msg\":\"好\"}", post.text);
        Assert.Null(post.error);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_gives_an_error_text_with_the_code_and_body(int status, string expectedError)
    {
        using var server = new LoopbackServer(context => Answer(context, status, "nope"));

        var post = HttpFormPost.Post(server.url, new Dictionary<string, string> { ["param"] = "x" });
        StepUntilDone(post);

        // An error status still counts as an answer: code and body are kept, and the error text is
        // added beside them in the form of a status line.
        Assert.Equal(status, post.responseCode);
        Assert.Equal("nope", post.text);
        Assert.Equal(expectedError, post.error);
    }

    [Fact]
    public void A_refused_connection_completes_with_an_error()
    {
        // Nothing listens on the free port, so no response exists: the code stays 0 and the text
        // is empty, not null, while the error is filled in.
        var post = HttpFormPost.Post($"http://127.0.0.1:{LoopbackServer.FreePort()}/", new Dictionary<string, string>());
        StepUntilDone(post);

        Assert.False(string.IsNullOrEmpty(post.error));
        Assert.Equal(0, post.responseCode);
        Assert.Equal("", post.text);
    }

    [Fact]
    public async Task A_connection_made_ahead_carries_the_first_post()
    {
        var seen = new List<(string Method, IPEndPoint? Client)>();
        using var server = new LoopbackServer(async context =>
        {
            // Handlers may run on different threads, so additions to the list are guarded.
            lock (seen)
            {
                seen.Add((context.Request.HttpMethod, context.Request.RemoteEndPoint));
            }
            await Answer(context, 200, "ok");
        });

        // Awaited before the post is made, so that the connection is already open when the post
        // looks for one.
        await HttpFormPost.ConnectAheadAsync(new Uri(server.url + "health"));
        var post = HttpFormPost.Post(server.url + "kymb/login", new Dictionary<string, string> { ["param"] = "x" });
        StepUntilDone(post);

        Assert.Equal("ok", post.text);
        Assert.Equal(["GET", "POST"], seen.Select(s => s.Method));
        // The client's end point includes its port, so equal values mean that the GET and the POST
        // came over one connection.
        Assert.Equal(seen[0].Client, seen[1].Client);
    }

    [Fact]
    public async Task Connecting_ahead_to_a_port_nobody_serves_ends_quietly()
    {
        // There is nothing to assert: the test passes if the await ends without throwing.
        await HttpFormPost.ConnectAheadAsync(new Uri($"http://127.0.0.1:{LoopbackServer.FreePort()}/health"));
    }

    [Fact]
    public void Abort_cancels_a_pending_transfer_and_completes_with_an_error()
    {
        var release = new SemaphoreSlim(0);
        var arrived = new ManualResetEventSlim();
        using var server = new LoopbackServer(async context =>
        {
            arrived.Set();
            await release.WaitAsync(TimeSpan.FromSeconds(10));
            await Answer(context, 200, "late");
        });
        var post = HttpFormPost.Post(server.url, new Dictionary<string, string> { ["param"] = "x" });
        // Waits until the request has reached the server, so the abort hits a transfer under way
        // and not one that has yet to start.
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)));

        post.Abort();
        StepUntilDone(post);
        // Lets the handler finish instead of sitting out its ten-second limit; by then the post is
        // already done, so the late answer cannot change it.
        release.Release();

        Assert.Equal(HttpFormPost.AbortedError, post.error);
        Assert.Equal(0, post.responseCode);
        Assert.Equal("", post.text);
    }
}
