/*
 * Keeps a span's raw timestamps, written while recording, beside the figures the timeline draws,
 * which stay zero or null until the display loads the spans.
 */
using System.Globalization;

namespace GameShell;

public sealed partial class TimeRecorder
{
    /// <summary>One span; the derived numbers (milliseconds) and text are filled by <see cref="RefreshInfo"/>.</summary>
    public sealed class TimeItem
    {
        public int id;
        public string? name;
        public DateTime baseTime;
        public DateTime startTime;
        public DateTime endTime;
        public float cost;
        public float start;
        public float end;
        public string? costString;

        public float GetCostTime() => cost;

        public string? GetCostString() => costString;

        public float GetStartTime() => start;

        public float GetEndTime() => end;

        public void RefreshInfo()
        {
            // A span still open has an endTime about 1 ms before its startTime, so its cost comes
            // out near -1.
            cost = Milliseconds(startTime, endTime);
            start = Milliseconds(baseTime, startTime);
            end = Milliseconds(baseTime, endTime);
            costString = string.Format(CultureInfo.InvariantCulture, "{0:F2}ms", cost);
        }
    }

    /// <summary>
    /// Signed, so a later from gives a negative result; 10.00 s to 10.25 s gives 250.
    /// </summary>
    internal static float Milliseconds(DateTime from, DateTime to) => (float)(to - from).TotalMilliseconds;
}
