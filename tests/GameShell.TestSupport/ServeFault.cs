namespace GameShell.TestSupport;

/// <summary>A fault a <see cref="ServedFile"/> injects into one answer (or every answer).</summary>
public sealed record ServeFault(ServeFaultKind Kind, long AfterBytes, TimeSpan Duration, int StatusCode)
{
    /// <summary>Sends <paramref name="bytes"/> body bytes of the answer, pauses for <paramref name="duration"/> (or until the client leaves), then sends the rest.</summary>
    public static ServeFault StallAfter(long bytes, TimeSpan duration) => new(ServeFaultKind.Stall, bytes, duration, 0);

    /// <summary>Sends <paramref name="bytes"/> body bytes of the answer, gives the client a moment to read them, then drops the connection.</summary>
    public static ServeFault CutAfter(long bytes) => new(ServeFaultKind.Cut, bytes, TimeSpan.Zero, 0);

    /// <summary>Answers <paramref name="statusCode"/> with a short text body instead of the file.</summary>
    public static ServeFault Status(int statusCode) => new(ServeFaultKind.Status, 0, TimeSpan.Zero, statusCode);

    /// <summary>Sends the body <paramref name="bytes"/> at a time, pausing <paramref name="interval"/> after each (until the client leaves).</summary>
    public static ServeFault Trickle(long bytes, TimeSpan interval) => new(ServeFaultKind.Trickle, bytes, interval, 0);

    /// <summary>Answers <paramref name="statusCode"/> with a sign-in web page instead of the file.</summary>
    public static ServeFault Portal(int statusCode = 200) => new(ServeFaultKind.Portal, 0, TimeSpan.Zero, statusCode);

    /// <summary>Answers 302 back to the same path.</summary>
    public static ServeFault RedirectLoop() => new(ServeFaultKind.RedirectLoop, 0, TimeSpan.Zero, 302);

    /// <summary>Answers 206 with the first half of the body, Range or not.</summary>
    public static ServeFault Partial() => new(ServeFaultKind.Partial, 0, TimeSpan.Zero, 206);
}
