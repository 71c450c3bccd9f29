using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace GameShell.Platform.Net;

/// <summary>
/// One HTTP request. The transfer runs in the background after <see cref="Send"/>; the main thread
/// polls <see cref="IsDone"/>, <see cref="DownloadedBytes"/>, <see cref="Progress"/> and
/// <see cref="Error"/> once per frame and never waits for the network.
/// </summary>
public sealed class WebRequest : IWebTransfer
{
    public const string AbortedError = "Request aborted";

    public const string TimeoutError = "Request timeout";

    // Large reads keep the per-chunk cost (a syscall, a file write) small against the bytes moved.
    private const int ReadBufferSize = 1024 * 1024;

    // How long Abort and Dispose wait for the background transfer to let go of its body target.
    private static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(10);

    // Before the client, which sends it: static fields are set in the order written.
    private static readonly string s_userAgent = MakeUserAgent();

    // One client for the process: connections to the same CDN are pooled across requests.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        // A redirect loop fails after a few hops instead of fifty requests.
        MaxAutomaticRedirections = 10,
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = NoteCertificate },
        // Long-lived pooled connections would never see a CDN host move to other addresses.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Stalls are the caller's to detect; a whole-transfer limit would cut large files.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        // Some CDNs and firewalls refuse requests that carry no User-Agent.
        DefaultRequestHeaders = { { "User-Agent", s_userAgent } },
    };


    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly CancellationTokenSource _cancel = new();
    private Task? _transfer;
    private long _received;
    private long _expected = -1;
    private int _statusCode;
    private volatile bool _isDone;
    private volatile bool _disposed;
    private volatile bool _aborted;
    private string _error = "";
    private Exception? _exception;
    private HttpResponseHeaders? _responseHeaders;
    private HttpContentHeaders? _contentHeaders;
    private Func<HttpContent>? _content;
    private int _timeout;

    /// <exception cref="ArgumentException">The URL is empty or not absolute.</exception>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"'{url}' is not an absolute URL.", nameof(url));
        }
        Url = url;
        Uri = uri;
        Method = method;
    }

    /// <summary>"GameShell/VERSION (OS; ARCH)", sent with every request.</summary>
    public static string UserAgent => s_userAgent;

    public string Url { get; }

    public Uri Uri { get; }

    public string Method { get; }

    /// <summary>Receives the body of a successful answer; none discards it. Disposed with the request.</summary>
    public ResponseBody? ResponseBody { get; set; }

    /// <summary>True once the transfer ended: the whole body arrived, it failed, or it was aborted.</summary>
    public bool IsDone => _isDone;

    public bool IsSent => _transfer != null;

    /// <summary>The background transfer; completed when the request was never sent. It does not fault: failures end up in <see cref="Error"/>.</summary>
    internal Task Transfer => _transfer ?? Task.CompletedTask;

    /// <summary>Body bytes received so far (and handed to <see cref="ResponseBody"/>).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>Share of this answer's body received, 0 to 1; 0 while the length is unknown, 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_isDone)
            {
                return 1f;
            }
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? (float)((double)Interlocked.Read(ref _received) / expected) : 0f;
        }
    }

    /// <summary>The answer's status code; 0 until the headers of an answer arrived.</summary>
    public int StatusCode => Volatile.Read(ref _statusCode);

    /// <summary>Empty unless the request failed: the connection failure's text, an HTTP error's status line, or <see cref="AbortedError"/>.</summary>
    public string Error => _isDone ? _error : "";

    /// <summary>The exception that ended the transfer (connection, TLS, body target); none for an HTTP error status, an abort or a time-out.</summary>
    public Exception? Exception => _isDone ? _exception : null;

    /// <summary>The body once the transfer completed, when <see cref="ResponseBody"/> collects it in memory.</summary>
    public byte[]? Data => (ResponseBody as MemoryResponseBody)?.Data;

    /// <summary>Seconds the whole transfer may take before it fails with <see cref="TimeoutError"/>; 0 for no limit.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative value.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    /// <summary>A POST of <paramref name="body"/> as text of <paramref name="contentType"/>.</summary>
    /// <exception cref="ArgumentException">The URL is empty or not absolute.</exception>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded")
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url, "POST");
        request._content = () => new StringContent(body, System.Text.Encoding.UTF8, contentType);
        return request;
    }

    /// <summary>A POST of <paramref name="form"/> (form-urlencoded, or multipart when it holds a file part).</summary>
    /// <exception cref="ArgumentException">The URL is empty or not absolute.</exception>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url, "POST");
        request._content = form.CreateContent;
        return request;
    }

    /// <summary>Sets a request header; "Range" and "If-Range" included.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfSent();
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var header in _requestHeaders)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }
        return null;
    }

    /// <summary>A header of the answer (entity headers such as ETag and Last-Modified included); none before the answer or when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        if (StatusCode == 0)
        {
            return null;
        }
        if (_contentHeaders != null && _contentHeaders.TryGetValues(name, out var content))
        {
            return string.Join(", ", content);
        }
        return _responseHeaders != null && _responseHeaders.TryGetValues(name, out var values) ? string.Join(", ", values) : null;
    }

    /// <summary>Starts the transfer in the background and returns at once.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    /// <exception cref="ObjectDisposedException">The request was disposed.</exception>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        if (_timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
        }
        var token = _cancel.Token;
        _transfer = Task.Run(() => TransferAsync(token), CancellationToken.None);
    }

    /// <summary>
    /// Cancels a running transfer and waits until it has let go of its body target, so a file it
    /// was writing has its final length when this returns.
    /// </summary>
    public void Abort()
    {
        if (_transfer == null || _isDone)
        {
            return;
        }
        _aborted = true;
        _cancel.Cancel();
        // A bounded wait on abort, so the body file is closed before the caller moves on.
        #pragma warning disable RS0030
        _transfer.Wait(s_stopWait);
        #pragma warning restore RS0030
    }

    /// <summary>Aborts a running transfer and disposes the body target.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Abort();
        ResponseBody?.Dispose();
        _cancel.Dispose();
    }

    private void ThrowIfSent()
    {
        if (_transfer != null)
        {
            throw new InvalidOperationException($"The request for '{Url}' was already sent.");
        }
    }

    private async Task TransferAsync(CancellationToken token)
    {
        var body = ResponseBody;
        var completed = false;
        byte[]? buffer = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
            foreach (var header in _requestHeaders)
            {
                message.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
            message.Content = _content?.Invoke();
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _responseHeaders = response.Headers;
            _contentHeaders = response.Content.Headers;
            Volatile.Write(ref _statusCode, (int)response.StatusCode);
            if (!response.IsSuccessStatusCode)
            {
                _error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }
            var length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expected, length ?? -1);
            var rangeStart = response.StatusCode == HttpStatusCode.PartialContent ? response.Content.Headers.ContentRange?.From : null;
            body?.Begin((int)response.StatusCode, length, rangeStart);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (body is { WritesBehind: true })
            {
                // Counted once written: the byte count never runs ahead of what the body target holds.
                await WriteBehindReceiver.ReceiveAsync(stream, body, n => Interlocked.Add(ref _received, n), token).ConfigureAwait(false);
            }
            else
            {
                buffer = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
                await ReceiveAsync(stream, body, buffer, token).ConfigureAwait(false);
            }
            body?.Complete();
            completed = true;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The time-out cancels through the same source; only an abort sets the flag.
            _error = _aborted ? AbortedError : TimeoutError;
        }
        catch (Exception ex)
        {
            _exception = ex is HttpRequestException { InnerException: AuthenticationException } && PlatformRuntime.Current.RejectedCertificates.TryGetValue(Uri.IdnHost, out var rejected)
                ? new CertificateRejectedException(rejected.Subject, rejected.Problems, rejected.NotBefore, rejected.NotAfter, ex)
                : ex;
            _error = _exception.Message;
        }
        finally
        {
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (!completed)
            {
                FailBody(body, token.IsCancellationRequested);
            }
            _isDone = true;
            TransferSignal.Raise();
        }
    }

    // Each read goes straight into the body where it has room, else through the buffer to its Write.
    private async Task ReceiveAsync(Stream stream, ResponseBody? body, byte[] buffer, CancellationToken token)
    {
        while (true)
        {
            var room = body?.Room() ?? Memory<byte>.Empty;
            var direct = !room.IsEmpty;
            var read = await stream.ReadAsync(direct ? room : buffer, token).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }
            if (direct)
            {
                body!.Advance(read);
            }
            else
            {
                body?.Write(buffer.AsSpan(0, read));
            }
            // Counted after the write: the byte count never runs ahead of what the body target holds.
            Interlocked.Add(ref _received, read);
        }
    }

    private static string MakeUserAgent()
    {
        var assembly = typeof(WebRequest).Assembly;
        var version = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        // The build's source revision after "+" says nothing a server needs.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
        {
            version = version[..plus];
        }
        var os = OperatingSystem.IsAndroid() ? "Android"
            : OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsMacOS() ? "macOS"
            : OperatingSystem.IsLinux() ? "Linux"
            : "Unknown";
        var arch = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        return $"GameShell/{version} ({os}; {arch})";
    }

    // The platform's own verdict stands; this only keeps the details of a refusal for the error.
    private static bool NoteCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var host = (sender as SslStream)?.TargetHostName ?? "";
        if (errors == SslPolicyErrors.None)
        {
            PlatformRuntime.Current.RejectedCertificates.TryRemove(host, out _);
            return true;
        }
        var problems = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            problems.Add("no certificate");
        }
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
        {
            problems.Add("name mismatch");
        }
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors))
        {
            var flags = chain?.ChainStatus.Select(s => s.Status.ToString()).Distinct().ToList() ?? [];
            problems.Add(flags.Count > 0 ? string.Join(", ", flags) : "chain errors");
        }
        var cert = certificate as X509Certificate2 ?? (certificate == null ? null : new X509Certificate2(certificate));
        PlatformRuntime.Current.RejectedCertificates[host] = new CertificateRejectedException(
            cert?.Subject ?? host,
            string.Join(", ", problems),
            cert?.NotBefore.ToUniversalTime() ?? DateTime.MinValue,
            cert?.NotAfter.ToUniversalTime() ?? DateTime.MaxValue,
            null);
        return false;
    }

    private void FailBody(ResponseBody? body, bool aborted)
    {
        try
        {
            body?.Fail(aborted);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _exception ??= ex;
            _error += " (" + ex.Message + ")";
        }
    }
}
