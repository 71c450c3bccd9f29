using System.Globalization;
using GameShell.Platform.Net;
using Microsoft.AspNetCore.WebUtilities;

namespace GameShell.TestSupport;

/// <summary>
/// A web transfer that a test drives step by step on its own thread: <see cref="Answer"/> with a
/// status and headers, <see cref="Receive"/> body bytes, then <see cref="Complete"/> or
/// <see cref="Fail"/>. The body goes into a real <see cref="ResponseBody"/>, so a file answer is
/// appended or started over exactly as a real request would do it.
/// </summary>
public sealed class ScriptedTransfer : IWebTransfer
{
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private string _error = "";
    private long _expected = -1;
    private bool _begun;

    public ScriptedTransfer(string url, ResponseBody? body)
    {
        Url = url;
        Body = body;
    }

    public string Url { get; }

    public ResponseBody? Body { get; }

    public bool IsSent { get; private set; }

    public bool IsDone { get; private set; }

    public bool IsDisposed { get; private set; }

    public ulong DownloadedBytes { get; private set; }

    public float Progress => IsDone ? 1f : _expected > 0 ? (float)DownloadedBytes / _expected : 0f;

    public int StatusCode { get; private set; }

    public string Error => IsDone ? _error : "";

    public Exception? Exception { get; private set; }

    public byte[]? Data => (Body as MemoryResponseBody)?.Data;

    /// <summary>The request headers as sent.</summary>
    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
        {
            throw new InvalidOperationException("The transfer was already sent.");
        }
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var value) ? value : null;

    public string? GetResponseHeader(string name) => StatusCode != 0 && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    public void Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException("The transfer was already sent.");
        }
        IsSent = true;
    }

    /// <summary>
    /// The answer's headers arrive. An error status ends the transfer with the status line as its
    /// error; a success status opens the body (Content-Length and Content-Range are read from the headers).
    /// </summary>
    public ScriptedTransfer Answer(int status, params (string Name, string Value)[] headers)
    {
        RequireRunning();
        StatusCode = status;
        foreach (var (name, value) in headers)
        {
            _responseHeaders[name] = value;
        }
        if (status is < 200 or >= 300)
        {
            End("HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + ReasonPhrases.GetReasonPhrase(status), null);
            return this;
        }
        var length = GetResponseHeader("Content-Length") is { } text ? long.Parse(text, CultureInfo.InvariantCulture) : (long?)null;
        _expected = length ?? -1;
        try
        {
            Body?.Begin(status, length, status == 206 ? RangeStart() : null);
            _begun = true;
        }
        catch (Exception ex) when (ex is InvalidDataException or ResponseTooLargeException)
        {
            Fail(ex);
        }
        return this;
    }

    public ScriptedTransfer Receive(byte[] bytes)
    {
        RequireRunning();
        if (!_begun)
        {
            throw new InvalidOperationException("Body bytes before a success answer.");
        }
        try
        {
            Body?.Write(bytes);
        }
        catch (ResponseTooLargeException ex)
        {
            // The body target refused them (too long): the transfer ends, as a real one does.
            Fail(ex);
            return this;
        }
        DownloadedBytes += (ulong)bytes.Length;
        return this;
    }

    /// <summary>The whole body arrived.</summary>
    public void Complete()
    {
        RequireRunning();
        Body?.Complete();
        IsDone = true;
    }

    /// <summary>The transfer fails with <paramref name="exception"/>, as a broken connection or handshake does.</summary>
    public void Fail(Exception exception) => End(exception.Message, exception);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        if (IsSent && !IsDone)
        {
            End(WebRequest.AbortedError, null);
        }
        Body?.Dispose();
    }

    private void End(string error, Exception? exception)
    {
        _error = error;
        Exception = exception;
        Body?.Fail(aborted: error == WebRequest.AbortedError);
        IsDone = true;
    }

    private long? RangeStart()
    {
        // "bytes FROM-TO/TOTAL"
        var range = GetResponseHeader("Content-Range");
        if (range == null || !range.StartsWith("bytes ", StringComparison.Ordinal))
        {
            return null;
        }
        var dash = range.IndexOf('-', StringComparison.Ordinal);
        return dash > 6 ? long.Parse(range[6..dash], CultureInfo.InvariantCulture) : null;
    }

    private void RequireRunning()
    {
        if (!IsSent || IsDone)
        {
            throw new InvalidOperationException($"The transfer of '{Url}' is not running (sent: {IsSent}, done: {IsDone}).");
        }
    }
}
