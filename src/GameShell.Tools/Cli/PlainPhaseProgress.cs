using System.Globalization;

namespace GameShell.Tools.Cli;

/// <summary>
/// A phase's progress as plain lines, for a log or a CI run: one each time a tenth more is done
/// (at most 10 per phase), with the bytes, the speed so far and the time left at that speed.
/// </summary>
internal sealed class PlainPhaseProgress : IPhaseProgress
{
    private readonly TextWriter _error;
    private readonly string _prefix;
    private readonly bool _bytes;
    private readonly Func<TimeSpan> _clock;
    private readonly TimeSpan _start;
    private long _tenths;

    public PlainPhaseProgress(TextWriter error, string verb, string phase, bool bytes, Func<TimeSpan> clock)
    {
        _error = error;
        _prefix = $"{verb}: {phase}";
        _bytes = bytes;
        _clock = clock;
        _start = clock();
        if (!bytes)
        {
            // Nothing is measured until the end: say that it began.
            Write($"{_prefix} ...");
        }
    }

    public void Report(long done, long total)
    {
        var tenths = total <= 0 ? 10 : Math.Clamp(done * 10 / total, 0, 10);
        if (tenths <= _tenths)
        {
            return;
        }
        _tenths = tenths;
        var seconds = (_clock() - _start).TotalSeconds;
        if (!_bytes)
        {
            Write(FormattableString.Invariant($"{_prefix}: done in {Seconds(seconds)}"));
            return;
        }
        var rate = seconds > 0 ? done / seconds : 0;
        var size = ByteSize.Format(Math.Max(total, 0));
        if (tenths == 10)
        {
            Write(FormattableString.Invariant($"{_prefix}: 100% of {size} in {Seconds(seconds)}") + (rate > 0 ? $" ({ByteSize.Format((long)rate)}/s)" : ""));
        }
        else
        {
            var left = rate > 0 ? $", {Seconds((total - done) / rate)} left" : "";
            Write(FormattableString.Invariant($"{_prefix}: {tenths * 10}% of {size} ({ByteSize.Format((long)rate)}/s{left})"));
        }
    }

    public void Dispose()
    {
    }

    private static string Seconds(double seconds) => seconds < 10
        ? seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s"
        : Math.Round(seconds).ToString(CultureInfo.InvariantCulture) + " s";

    private void Write(string line)
    {
        _error.WriteLine(line);
        _error.Flush();
    }
}
