using System.Collections.Concurrent;
using GameShell.Platform.Java;
using GameShell.Platform.Logging;
using GameShell.Platform.Net;

namespace GameShell.Platform;

/// <summary>
/// The engine layer's state for one process: the running engine, the log's sinks, the Java
/// runtime, the certificate refusals noted during handshakes, the wake-up a finished transfer
/// leaves for the frame loop and whether the HTTP warm-up has run. The static API
/// (<see cref="Engine.Current"/>, <see cref="Log"/>, <see cref="JavaRuntime"/>,
/// <see cref="TransferSignal"/>) reads it through <see cref="Current"/>.
/// </summary>
public sealed class PlatformRuntime
{
    private static PlatformRuntime s_current = new();

    private readonly object _sinksGate = new();
    private ILogSink[] _sinks = [new ConsoleLogSink()];
    private IJavaRuntime _java = JavaRuntime.None;
    private int _warmUpStarted;

    /// <summary>The runtime of this process.</summary>
    public static PlatformRuntime Current => Volatile.Read(ref s_current);

    /// <summary>The last engine created in this runtime; none before the first.</summary>
    internal Engine? Engine { get; set; }

    /// <summary>The last refused certificate per host, noted during the handshake (which does not know its request).</summary>
    internal ConcurrentDictionary<string, CertificateRejectedException> RejectedCertificates { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>At most one wake-up is held: several transfers ending during one sleep need one frame.</summary>
    internal SemaphoreSlim TransferEnded { get; } = new(0, 1);

    // Copy-on-write array: writers never take the lock.
    internal ILogSink[] Sinks => Volatile.Read(ref _sinks);

    /// <summary>Makes <paramref name="runtime"/> the process's runtime.</summary>
    public static void Install(PlatformRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Volatile.Write(ref s_current, runtime);
    }

    internal IJavaRuntime Java => Volatile.Read(ref _java);

    internal IJavaRuntime ExchangeJava(IJavaRuntime java) => Interlocked.Exchange(ref _java, java);

    /// <summary>True the first time only.</summary>
    internal bool StartWarmUp() => Interlocked.Exchange(ref _warmUpStarted, 1) == 0;

    internal void ChangeSinks(Func<ILogSink[], ILogSink[]> change)
    {
        lock (_sinksGate)
        {
            Volatile.Write(ref _sinks, change(_sinks));
        }
    }

    /// <summary>What this runtime holds that a new process would not and that would reach into the next test, one line per item.</summary>
    internal IEnumerable<string> LeftOverForTests()
    {
        var sinks = Sinks;
        if (sinks.Length != 1 || sinks[0] is not ConsoleLogSink)
        {
            yield return $"the log's sinks are [{string.Join(", ", sinks.Select(s => s.GetType().Name))}], not the console alone";
        }
        if (!ReferenceEquals(Java, JavaRuntime.None))
        {
            yield return $"JavaRuntime has {Java.GetType().Name} registered";
        }
    }
}
