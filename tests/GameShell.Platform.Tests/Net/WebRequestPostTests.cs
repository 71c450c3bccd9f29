/*
 * Tests POST bodies and the ways a hanging transfer ends, against a loopback server created for
 * each test. The /echo handler queues the method, content type and body it received, and the tests
 * compare that record with what they sent. The /hang handler waits on a task that is completed
 * only in Dispose, so its requests have to end by time-out or abort.
 */
using System.Collections.Concurrent;
using GameShell.Platform.Net;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Http;
using WebRequest = GameShell.Platform.Net.WebRequest;

namespace GameShell.Platform.Tests.Net;

public sealed class WebRequestPostTests : IDisposable
{
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    /// <summary>
    /// Filled by the server's handlers and read by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string? Type, string Body)> _seen = new();
    private readonly TaskCompletionSource _release = new();

    public WebRequestPostTests()
    {
        _server.Handle("/echo", async context =>
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            _seen.Enqueue((context.Request.Method, context.Request.ContentType, body));
            await context.Response.WriteAsync("ok");
        });
        _server.Handle("/hang", async context =>
        {
            await _release.Task;
            await context.Response.WriteAsync("late");
        });
    }

    /// <summary>
    /// Handlers still waiting in /hang are let go before the server is disposed.
    /// </summary>
    public void Dispose()
    {
        _release.TrySetResult();
        _server.Dispose();
    }

    [Fact]
    public void Text_post_sends_its_body_with_its_content_type()
    {
        using var request = WebRequest.Post(_server.UrlFor("/echo"), "a=1&b=%e4", "text/plain");
        request.ResponseBody = new MemoryResponseBody();
        Run(request);
        // The charset is added to the given content type, while the body goes out unchanged, %e4
        // included.
        Assert.Equal(("POST", "text/plain; charset=utf-8", "a=1&b=%e4"), Assert.Single(_seen));
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public void Form_of_text_fields_is_urlencoded()
    {
        var form = new WebForm();
        form.AddField("a", "x y");
        form.AddField("b", "&");
        // With no file part the form goes out urlencoded: the blank becomes + and the & becomes
        // %26, so it cannot be taken for a field separator.
        Assert.False(form.HasFileParts);
        using var request = WebRequest.Post(_server.UrlFor("/echo"), form);
        Run(request);
        var (_, type, body) = Assert.Single(_seen);
        Assert.Equal("application/x-www-form-urlencoded", type);
        Assert.Equal("a=x+y&b=%26", body);
    }

    [Fact]
    public void Time_out_and_abort_end_a_hanging_transfer_with_their_own_errors()
    {
        using var timed = new WebRequest(_server.UrlFor("/hang")) { Timeout = 1 };
        using var aborted = new WebRequest(_server.UrlFor("/hang"));
        timed.Send();
        aborted.Send();
        aborted.Abort();
        // Checked without polling, because Abort must have ended the request by the time it
        // returns.
        Assert.True(aborted.IsDone);
        Assert.Equal(WebRequest.AbortedError, aborted.Error);
        var started = DateTime.UtcNow;
        while (!timed.IsDone)
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the time-out did not end the transfer");
            Thread.Sleep(10);
        }
        Assert.Equal(WebRequest.TimeoutError, timed.Error);
        // The handler had sent nothing yet, so there is no status to report.
        Assert.Equal(0, timed.StatusCode);
        // The time-out is fixed once the request was sent, even after it has ended.
        Assert.Throws<InvalidOperationException>(() => timed.Timeout = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebRequest(_server.UrlFor("/hang")).Timeout = -1);
    }

    /// <summary>
    /// Sends and polls until done, for at most 10 seconds. It also demands an empty error, so it
    /// suits only requests that should succeed.
    /// </summary>
    private static void Run(WebRequest request)
    {
        request.Send();
        var started = DateTime.UtcNow;
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "no answer");
            Thread.Sleep(5);
        }
        Assert.Equal("", request.Error);
    }
}
