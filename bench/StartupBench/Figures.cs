/// <summary>Min / median / max of a row of timings, printed alike for every row.</summary>
internal static class Figures
{
    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    public static void Report(string label, IReadOnlyCollection<double> figures) =>
        Console.WriteLine(FormattableString.Invariant($"{label,-72} {figures.Min(),7:F1} / {Median(figures),7:F1} / {figures.Max(),7:F1} ms"));

    /// <summary>The median ratio to the yardstick, with the ratio of the fastest runs beside it.</summary>
    public static void Ratio(string label, IReadOnlyCollection<double> figures, IReadOnlyCollection<double> yardstick, string target) =>
        Console.WriteLine(FormattableString.Invariant($"ratio {label}: {Median(figures) / Median(yardstick):F2} (min {figures.Min() / yardstick.Min():F2}){target}"));

    /// <summary>The machine's load average over the last minute, as uptime prints it: the machine is shared, so every figure goes with it.</summary>
    public static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    public static void PrintSpans(string heading, string output)
    {
        Console.WriteLine(heading);
        foreach (var line in output.Split('\n').Where(l => l.StartsWith("span ", StringComparison.Ordinal)))
        {
            Console.WriteLine("  " + line.TrimEnd());
        }
    }
}
