using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace GameShell.TestSupport;

/// <summary>
/// A body the <see cref="LoopbackHttpServer"/> serves at one path, with its validators (a strong
/// ETag and a Last-Modified date, both renewed when the body is replaced), Range support that can
/// be switched off, and faults: one-off faults taken by the next requests in order, or a fault on
/// every request. Safe to change from the test thread while requests run.
/// </summary>
public sealed class ServedFile
{
    private const int ChunkSize = 1024 * 1024;
    private static readonly TimeSpan s_cutGrace = TimeSpan.FromMilliseconds(150);

    private readonly object _gate = new();
    private readonly Queue<ServeFault> _nextFaults = new();
    private byte[] _body = [];
    private DateTimeOffset _lastModifiedBase = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    internal ServedFile(string path, byte[] body)
    {
        Path = path;
        Body = body;
    }

    public string Path { get; }

    /// <summary>The body; setting it also gives the file a new ETag and a later Last-Modified date.</summary>
    public byte[] Body
    {
        get
        {
            lock (_gate)
            {
                return _body;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                _body = value;
                ETag = "\"" + Convert.ToHexString(SHA256.HashData(value), 0, 8).ToLowerInvariant() + "\"";
                _lastModifiedBase = _lastModifiedBase.AddSeconds(1);
                LastModified = _lastModifiedBase;
            }
        }
    }

    /// <summary>Sent as "ETag" and compared with "If-Range"; none sends no ETag.</summary>
    public string? ETag { get; set; }

    /// <summary>Sent as "Last-Modified" and compared with a date in "If-Range"; none sends none.</summary>
    public DateTimeOffset? LastModified { get; set; }

    /// <summary>Answer a Range request with 206; off answers 200 with the whole body, as some servers do.</summary>
    public bool HonourRange { get; set; } = true;

    /// <summary>Send "Content-Length"; off sends the body chunked, so the client cannot know its end before it arrives.</summary>
    public bool SendContentLength { get; set; } = true;

    /// <summary>A fault on every request while set (ahead of the one-off faults).</summary>
    public ServeFault? Always { get; set; }

    /// <summary>Queues a fault for the next request that has none; faults are taken in order.</summary>
    public ServedFile Then(ServeFault fault)
    {
        lock (_gate)
        {
            _nextFaults.Enqueue(fault);
        }
        return this;
    }

    internal async Task ServeAsync(HttpContext context)
    {
        byte[] body;
        string? etag;
        DateTimeOffset? lastModified;
        ServeFault? fault;
        lock (_gate)
        {
            body = _body;
            etag = ETag;
            lastModified = LastModified;
            fault = Always ?? (_nextFaults.Count > 0 ? _nextFaults.Dequeue() : null);
        }
        var response = context.Response;
        switch (fault?.Kind)
        {
            case ServeFaultKind.Status:
                response.StatusCode = fault.StatusCode;
                await response.WriteAsync($"status {fault.StatusCode} from the test server");
                return;
            case ServeFaultKind.Portal:
                response.StatusCode = fault.StatusCode;
                response.ContentType = "text/html; charset=utf-8";
                await response.WriteAsync("<!DOCTYPE html><html><body><form action=\"/login\">Sign in to use this network</form></body></html>");
                return;
            case ServeFaultKind.RedirectLoop:
                response.StatusCode = StatusCodes.Status302Found;
                response.Headers.Location = Path;
                return;
            case ServeFaultKind.Partial:
                var half = body.Length / 2;
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes 0-{half - 1}/{body.Length}";
                response.ContentLength = half;
                await response.Body.WriteAsync(body.AsMemory(0, half), context.RequestAborted);
                return;
        }

        long start = 0;
        response.StatusCode = StatusCodes.Status200OK;
        if (HonourRange && TryParseRangeStart(context.Request.Headers.Range.ToString(), out var from)
            && IfRangeMatches(context.Request.Headers.IfRange.ToString(), etag, lastModified))
        {
            if (from >= body.Length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{body.Length}";
                return;
            }
            start = from;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
        }
        response.Headers.AcceptRanges = "bytes";
        if (etag != null)
        {
            response.Headers.ETag = etag;
        }
        if (lastModified is { } modified)
        {
            response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        }
        if (SendContentLength)
        {
            response.ContentLength = body.Length - start;
        }
        await WriteBodyAsync(context, body.AsMemory((int)start), fault);
    }

    private static async Task WriteBodyAsync(HttpContext context, ReadOnlyMemory<byte> body, ServeFault? fault)
    {
        var aborted = context.RequestAborted;
        if (fault is { Kind: ServeFaultKind.Trickle })
        {
            await TrickleAsync(context, body, fault);
            return;
        }
        var faultAt = fault == null ? -1 : Math.Min(fault.AfterBytes, body.Length);
        if (faultAt >= 0)
        {
            await WriteChunkedAsync(context, body[..(int)faultAt]);
            await context.Response.Body.FlushAsync(aborted);
            if (fault!.Kind == ServeFaultKind.Cut)
            {
                await Task.Delay(s_cutGrace, CancellationToken.None);
                context.Abort();
                return;
            }
            try
            {
                await Task.Delay(fault.Duration, aborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            body = body[(int)faultAt..];
        }
        await WriteChunkedAsync(context, body);
    }

    private static async Task TrickleAsync(HttpContext context, ReadOnlyMemory<byte> body, ServeFault fault)
    {
        var step = (int)Math.Max(1, fault.AfterBytes);
        try
        {
            for (var offset = 0; offset < body.Length; offset += step)
            {
                await context.Response.Body.WriteAsync(body.Slice(offset, Math.Min(step, body.Length - offset)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(fault.Duration, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up on the trickle.
        }
    }

    private static async Task WriteChunkedAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        for (var offset = 0; offset < body.Length; offset += ChunkSize)
        {
            await context.Response.Body.WriteAsync(body.Slice(offset, Math.Min(ChunkSize, body.Length - offset)), context.RequestAborted);
        }
    }

    // Only the open-ended and the bounded single range ("bytes=N-", "bytes=N-M"); the end is ignored.
    private static bool TryParseRangeStart(string header, out long from)
    {
        from = 0;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal))
        {
            return false;
        }
        var rangeSet = header["bytes=".Length..];
        var dash = rangeSet.IndexOf('-');
        return dash > 0 && long.TryParse(rangeSet[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from);
    }

    private static bool IfRangeMatches(string ifRange, string? etag, DateTimeOffset? lastModified)
    {
        if (ifRange.Length == 0)
        {
            return true;
        }
        if (ifRange.StartsWith('"') || ifRange.StartsWith("W/", StringComparison.Ordinal))
        {
            return etag != null && !ifRange.StartsWith("W/", StringComparison.Ordinal) && ifRange == etag;
        }
        return lastModified != null
            && DateTimeOffset.TryParse(ifRange, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            && date == lastModified.Value;
    }
}
