namespace GameShell.Bench;

/// <summary>Min, median and max of a set of timings, in seconds.</summary>
internal readonly record struct Spread(double Min, double Median, double Max)
{
    public static Spread Of(IEnumerable<double> seconds)
    {
        var sorted = seconds.Order().ToArray();
        var mid = sorted.Length / 2;
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return new Spread(sorted[0], median, sorted[^1]);
    }

    /// <summary>Milliseconds as min / median / max.</summary>
    public string Ms => $"{Min * 1000:F1} / {Median * 1000:F1} / {Max * 1000:F1} ms";
}
