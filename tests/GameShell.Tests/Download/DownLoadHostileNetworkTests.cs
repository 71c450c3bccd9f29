using System.Globalization;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>Networks and servers that answer badly, on the loopback servers: each is a failed attempt with its reason, retried after a wait.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadHostileNetworkTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, DownloadFailureKind, string> Answers => new()
    {
        // the server's fault, the kind of failure, a part of the reason's text
        { "404", DownloadFailureKind.HttpStatus, "HTTP 404 Not Found" },
        { "511", DownloadFailureKind.SignInRequired, DownloadFailure.SignInText + " (HTTP 511)" },
        { "portal", DownloadFailureKind.SignInRequired, DownloadFailure.SignInText + " (a web page in place of the file, served as text/html" },
        { "redirect loop", DownloadFailureKind.RedirectLoop, "too many redirects (HTTP 302)" },
        { "206 unasked", DownloadFailureKind.BadAnswer, "HTTP 206" },
        { "refused", DownloadFailureKind.ConnectionRefused, "connection refused" },
        { "stall", DownloadFailureKind.Stalled, "no data for more than 1 s" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_bad_answer_is_a_failed_attempt_whose_reason_is_logged_and_kept(string fault, DownloadFailureKind kind, string reason)
    {
        var served = _rig.Server.Serve("/ResVersionConfig.json", "{\"Version\":1}"u8.ToArray());
        served.Always = fault switch
        {
            "404" => ServeFault.Status(404),
            "511" => ServeFault.Status(511),
            "portal" => ServeFault.Portal(),
            "redirect loop" => ServeFault.RedirectLoop(),
            "206 unasked" => ServeFault.Partial(),
            "stall" => ServeFault.StallAfter(0, TimeSpan.FromSeconds(30)),
            _ => null,
        };
        var url = fault == "refused" ? LoopbackHttpServer.RefusedUrl("/ResVersionConfig.json") : _rig.Server.UrlFor("/ResVersionConfig.json");
        var download = new DownLoadFile(url) { TryTime = 2, ExpectedBody = b => b.AsSpan().StartsWith("{"u8) };
        download.SendWebRequest();

        _rig.RunUntil(() =>
        {
            // A stall needs the clock to move, but only once the attempt reached the server.
            if (fault == "stall" && _rig.Server.RequestsTo("/ResVersionConfig.json").Count >= _rig.LinesContaining("CreateDownloader :").Length)
            {
                _rig.Clock.Advance(0.3);
            }
            return download.IsDone;
        }, what: "the download giving up");

        Assert.Equal(kind, download.LastFailure?.Kind);
        Assert.Contains(reason, download.LastFailure!.Text);
        Assert.Null(download.Data);
        Assert.Equal(url + " download time out,tryTime:2", download.Error);
        var retries = _rig.LinesContaining("CreateDownloader :").Skip(1).ToArray();
        Assert.Equal(2, retries.Length);
        Assert.All(retries, line => Assert.EndsWith("(" + download.LastFailure.Text + ")", line));
        if (fault != "refused")
        {
            // A redirect loop is one attempt however many hops the client took.
            var hops = fault == "redirect loop" ? 11 : 1;
            Assert.Equal(3 * hops, _rig.Server.RequestsTo("/ResVersionConfig.json").Count);
        }
    }

    [Fact]
    public void A_trickle_of_a_byte_every_half_second_is_restarted_by_the_pace_rule()
    {
        ConfigManager.Ins.AppConfig = new AppConfig { DownloadRateWindow = 2 };
        _rig.Server.Serve("/pack", new byte[1000]).Always = ServeFault.Trickle(1, TimeSpan.FromSeconds(0.5));
        // The no-progress time-out is far off: only the pace can end the attempt.
        var download = new DownLoadFile(_rig.Server.UrlFor("/pack")) { Timeout = 5 };
        download.SendWebRequest();

        // The clock gives each byte that came in half a second, so the pace is a byte every half
        // second however slowly a loaded machine delivers them.
        var counted = 0UL;
        _rig.RunUntil(() =>
        {
            if (download.tryTime > 0)
            {
                return true;
            }
            _rig.Clock.Advance(0.5 * (download.DownloadedBytes - counted));
            counted = download.DownloadedBytes;
            return false;
        }, what: "the first restart");

        Assert.Equal(DownloadFailureKind.TooSlow, download.LastFailure?.Kind);
        var restart = _rig.LinesContaining("CreateDownloader :")[1];
        var received = int.Parse(restart[(restart.IndexOf("DownloadedBytes = ", StringComparison.Ordinal) + 18)..].Split(',')[0], CultureInfo.InvariantCulture);
        Assert.InRange(received, 1, 10);
        Assert.Contains("under 1024 B/s for 2 s", restart);
        download.Dispose();
    }

    /// <summary>
    /// The certificates are all self-signed. The first is valid today, so only its root is at
    /// fault; the second is not valid yet and the third has expired, and for those the reason must
    /// also point to a wrong date or clock.
    /// </summary>
    public static TheoryData<int, int, string> Certificates => new()
    {
        // valid from and to, in days from now; what the reason says
        { -10, 80, "UntrustedRoot" },
        { 200, 290, "looks wrong" },
        { -400, -310, "may be wrong" },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void A_refused_certificate_is_named_and_retried_at_a_falling_pace(int fromDays, int toDays, string said)
    {
        var now = DateTimeOffset.UtcNow;
        using var certificate = TestCertificates.SelfSigned(now.AddDays(fromDays), now.AddDays(toDays));
        using var tls = LoopbackHttpServer.StartTls(certificate);
        tls.Serve("/ResVersionConfig.json", [1]);
        var download = new DownLoadFile(tls.UrlFor("/ResVersionConfig.json")) { TryTime = -1 };
        download.SendWebRequest();

        // Ten seconds of the clock, moving only while no attempt is under way, so each attempt ends on its own.
        var start = _rig.Clock.Now;
        _rig.RunUntil(() =>
        {
            // The pattern also matches when webRequest is null, so the clock moves on during the
            // waits between attempts.
            if (download.webRequest is not { IsSent: true, IsDone: false })
            {
                _rig.Clock.Advance(0.05);
            }
            // Retry waits must not be skipped, since their length is what the connection count
            // measures.
            return _rig.Clock.Now - start >= 10;
        }, what: "ten seconds of retries", skipRetryWaits: false);

        // Fewer than 3 connections would mean it hardly retried. More than 30 would mean the waits
        // are too short, as the clock takes about 200 steps of 0.05 in that time.
        Assert.InRange(tls.Connections, 3, 30);
        // The handshake fails before any HTTP is sent, so there are connections but no requests.
        Assert.Empty(tls.Requests);
        Assert.Equal(DownloadFailureKind.Certificate, download.LastFailure?.Kind);
        Assert.Contains("certificate of CN=127.0.0.1 refused", download.LastFailure!.Text);
        Assert.Contains(said, download.LastFailure.Text);
        Assert.Contains(_rig.LinesContaining("CreateDownloader :"), line => line.Contains(said, StringComparison.Ordinal));
        download.Dispose();
    }
}
