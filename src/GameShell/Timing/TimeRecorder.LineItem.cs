using System.Globalization;

namespace GameShell;

public sealed partial class TimeRecorder
{
    /// <summary>One instant: a named line, or a frame line with no name.</summary>
    public sealed class LineItem
    {
        public string? name;
        public DateTime time;
        public DateTime baseTime;
        public string? getString;
        public float _time;
        public float _deltaTime;

        public float GetTime() => _time;

        public string? GetString() => getString;

        public float GetDeltaTime() => _deltaTime;

        /// <summary>Fills the label of a named line; <paramref name="next"/> is the following line, if any.</summary>
        public void RefreshInfo(LineItem? next)
        {
            _time = Milliseconds(baseTime, time);
            var seconds = _time / 1000f;
            getString = next == null
                ? string.Format(CultureInfo.InvariantCulture, "{0}({1:F2}s)", name, seconds)
                : string.Format(CultureInfo.InvariantCulture, "{0}({1:F2}s)+{2:F2}s", name, seconds,
                    Milliseconds(time, next.time) / 1000f);
        }

        /// <summary>Fills a frame line's duration and label; the last frame line (no <paramref name="next"/>) gets neither.</summary>
        public void RefreshFrameInfo(LineItem? next)
        {
            _time = Milliseconds(baseTime, time);
            if (next != null)
            {
                _deltaTime = Milliseconds(time, next.time);
                getString = string.Format(CultureInfo.InvariantCulture, "{0:F2}ms", _deltaTime);
            }
        }
    }
}
