using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A network namespace of its own for the CDN, reached from this one through a link that delays
/// each direction by the same time: a tap device on each side, joined by a hub switch in the
/// namespace and a wire filter here that holds every frame for the delay (this kernel has no
/// queueing discipline for delay). The two ends have static neighbour entries, so no address
/// resolution adds round trips. Traffic goes to the namespace's own address only, and only once
/// the route to it is checked to be the tap. Dispose removes it all again; what an interrupted
/// earlier run left of the namespace and the taps is removed before setting up.
/// </summary>
internal sealed partial class DelayedLink : IDisposable
{
    public const string Namespace = "gsbench-cdn";

    // Documentation addresses (TEST-NET-2), on a /30 of their own: no host of any network has them.
    public const string HostAddress = "198.51.100.1";
    public const string CdnAddress = "198.51.100.2";
    private const string Prefix = "/30";

    private const string HostTap = "gsbench-h";
    private const string CdnTap = "gsbench-c";

    private readonly ProcessTimer _timer;
    private readonly List<Process> _processes = [];
    private readonly object _gate = new();
    private bool _disposed;

    private DelayedLink(ProcessTimer timer) => _timer = timer;

    /// <summary>Sets the link up with <paramref name="oneWayMilliseconds"/> of delay in each direction; its programs log into <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidOperationException">A program is missing and cannot be installed, or a step failed; what was set up is removed again.</exception>
    public static DelayedLink Open(ProcessTimer timer, string folder, int oneWayMilliseconds)
    {
        // The repository's dependency script installs what is missing (as root) or says how.
        timer.Run("bash", "-c", ". scripts/ensure-deps.sh && gameshell_ensure_deps --delayed-link");
        var link = new DelayedLink(timer);
        try
        {
            link.SetUp(folder, oneWayMilliseconds);
            return link;
        }
        catch
        {
            link.Dispose();
            throw;
        }
    }

    /// <summary>The command run inside the namespace (ip netns exec replaces itself with it, so stopping it stops the command).</summary>
    public static string[] InNamespace(params string[] command) => ["ip", "netns", "exec", Namespace, .. command];

    /// <summary>Round trips to the namespace's address: min / average / max in milliseconds.</summary>
    public (double Min, double Average, double Max) Ping(int count)
    {
        var output = _timer.Output("ping", "-n", "-q", "-c", count.ToString(CultureInfo.InvariantCulture), "-i", "0.2", CdnAddress);
        var match = PingSummary().Match(output);
        if (!match.Success)
        {
            throw new InvalidOperationException("ping printed no round-trip summary:\n" + output);
        }
        double Field(int i) => double.Parse(match.Groups[i].Value, CultureInfo.InvariantCulture);
        return (Field(1), Field(2), Field(3));
    }

    private void SetUp(string folder, int oneWayMilliseconds)
    {
        RemoveLeftovers();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        var log = Path.Combine(folder, "link.log");
        var socket = Path.Combine(folder, "switch");

        _timer.Run("ip", "netns", "add", Namespace);
        _timer.Run("ip", "tuntap", "add", "dev", CdnTap, "mode", "tap");
        _timer.Run("ip", "link", "set", CdnTap, "netns", Namespace);
        _timer.Run(InNamespace("ip", "addr", "add", CdnAddress + Prefix, "dev", CdnTap));
        _timer.Run(InNamespace("ip", "link", "set", CdnTap, "up"));
        _timer.Run(InNamespace("ip", "link", "set", "lo", "up"));
        _timer.Run("ip", "tuntap", "add", "dev", HostTap, "mode", "tap");
        _timer.Run("ip", "addr", "add", HostAddress + Prefix, "dev", HostTap);
        _timer.Run("ip", "link", "set", HostTap, "up");

        _processes.Add(_timer.Background(log, InNamespace("vde_switch", "--hub", "--tap", CdnTap, "--sock", socket)));
        WaitFor(() => File.Exists(Path.Combine(socket, "ctl")), "the switch's socket", log);
        _processes.Add(_timer.Background(log, "wirefilter", "-v", socket + ":tap://" + HostTap, "-d", oneWayMilliseconds.ToString(CultureInfo.InvariantCulture)));

        var cdnMac = _timer.Output(InNamespace("cat", $"/sys/class/net/{CdnTap}/address")).Trim();
        var hostMac = File.ReadAllText($"/sys/class/net/{HostTap}/address").Trim();
        _timer.Run("ip", "neigh", "replace", CdnAddress, "lladdr", cdnMac, "dev", HostTap, "nud", "permanent");
        _timer.Run(InNamespace("ip", "neigh", "replace", HostAddress, "lladdr", hostMac, "dev", CdnTap, "nud", "permanent"));

        // Nothing is sent before the route to the CDN's address is known to be the tap, never the
        // machine's own network.
        var route = _timer.Output("ip", "route", "get", CdnAddress);
        if (!route.Contains("dev " + HostTap, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"the route to {CdnAddress} is not the link's tap {HostTap}: {route.Trim()}");
        }
        WaitFor(() => Answers(), $"an answer to ping from {CdnAddress}", log);
    }

    private bool Answers()
    {
        try
        {
            _timer.Output("ping", "-n", "-q", "-c", "1", "-W", "1", CdnAddress);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void WaitFor(Func<bool> ready, string what, string log)
    {
        for (var i = 0; i < 50; i++)
        {
            if (ready())
            {
                return;
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException($"no {what} after 5 s; see {log}");
    }

    private void RemoveLeftovers()
    {
        if (_timer.Output("ip", "netns", "list").Split('\n').Any(l => l.Split(' ')[0] == Namespace))
        {
            _timer.Run("ip", "netns", "del", Namespace);
        }
        if (Directory.Exists("/sys/class/net/" + HostTap))
        {
            _timer.Run("ip", "link", "del", HostTap);
        }
    }

    /// <summary>
    /// Stops the switch and the wire filter and removes the taps and the namespace. Safe to call
    /// twice and from a signal handler: a second call returns once the first one is done.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            foreach (var process in _processes)
            {
                ProcessTimer.Stop(process);
            }
            RemoveLeftovers();
        }
    }

    [GeneratedRegex(@"= ([\d.]+)/([\d.]+)/([\d.]+)/[\d.]+ ms")]
    private static partial Regex PingSummary();
}
