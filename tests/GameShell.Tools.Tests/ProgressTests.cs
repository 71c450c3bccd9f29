/*
 * Checks how ToolConsole reports the progress of a phase, as plain lines and as a display on a
 * terminal. Most tests give it an in-memory writer and a clock that reads a local variable, so
 * they set the time, call Report, and know the exact speed and time left that must be printed. A
 * phase is closed by disposing it, so the output is read only after the using block. The last test
 * runs a real publish through ToolRun and applies the same limit on lines to what it writes.
 */
using System.Text.RegularExpressions;
using GameShell.Tools.Cli;
using Spectre.Console;

namespace GameShell.Tools.Tests;

/// <summary>A phase's progress: a few plain lines when written to a file, a display redrawn in place on a terminal.</summary>
[GameShell.TestSupport.RunsInParallel]
public sealed partial class ProgressTests : IDisposable
{
    /// <summary>
    /// Typed as long so that products such as 100 * MiB * i stay in range: at i = 1000 that is over
    /// 104 billion, far beyond an int.
    /// </summary>
    private const long MiB = 1 << 20;

    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    public void Plain_lines_come_at_most_ten_per_phase_and_the_last_says_it_is_done(int reports)
    {
        var error = new StringWriter();
        var now = TimeSpan.Zero;
        // The clock closes over now, so each assignment to now moves the time the console sees
        // without waiting. No terminal is passed, which selects plain lines.
        var console = new ToolConsole(TextWriter.Null, error, "publish", clock: () => now);

        using (var phase = console.Phase("Dll pack"))
        {
            for (var i = 1; i <= reports; i++)
            {
                // The 10.0 keeps the division from dropping fractions. The last report falls at
                // exactly 10 s with 100 MiB done, hence 10.0 MiB/s whatever the number of reports.
                now = TimeSpan.FromSeconds(10.0 * i / reports);
                phase.Report(100 * MiB * i / reports, 100 * MiB);
            }
        }

        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 1, 10);
        Assert.All(lines, l => Assert.StartsWith("publish: Dll pack: ", l, StringComparison.Ordinal));
        Assert.Equal("publish: Dll pack: 100% of 100.0 MiB in 10 s (10.0 MiB/s)", lines[^1].TrimEnd());
    }

    [Fact]
    public void A_plain_line_gives_the_speed_so_far_and_the_time_left_at_that_speed()
    {
        var error = new StringWriter();
        var now = TimeSpan.Zero;
        var console = new ToolConsole(TextWriter.Null, error, "publish", clock: () => now);

        using (var phase = console.Phase("copying Res_Packer_2"))
        {
            now = TimeSpan.FromSeconds(4);
            phase.Report(40 * MiB, 100 * MiB);
        }

        // 40 MiB in 4 s is 10 MiB/s, and the remaining 60 MiB take 6 s at that speed. The whole
        // output is compared, so disposing an unfinished phase must add no further line.
        Assert.Equal("publish: copying Res_Packer_2: 40% of 100.0 MiB (10.0 MiB/s, 6.0 s left)", error.ToString().TrimEnd());
    }

    [Fact]
    public void A_phase_without_a_size_says_when_it_began_and_how_long_it_took()
    {
        var error = new StringWriter();
        var now = TimeSpan.Zero;
        var console = new ToolConsole(TextWriter.Null, error, "app publish", clock: () => now);

        // With bytes off there is no size or speed to show, so the phase writes one line when it
        // opens and one when it is done, with 31.4 s shown as 31 s.
        using (var phase = console.Phase("building Tiny for linux-x64", bytes: false))
        {
            now = TimeSpan.FromSeconds(31.4);
            phase.Report(1, 1);
        }

        Assert.Equal(["app publish: building Tiny for linux-x64 ...", "app publish: building Tiny for linux-x64: done in 31 s"],
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()));
    }

    [Fact]
    public void On_a_terminal_the_phase_is_one_line_redrawn_in_place_that_ends_at_the_whole_size()
    {
        var screen = new StringWriter();
        // A StringWriter would not be detected as a terminal, so ANSI and interactive output are
        // forced on. Colours are off to keep their codes out of the text.
        var terminal = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.Yes,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.Yes,
            Out = new AnsiConsoleOutput(screen),
        });
        // A fixed width keeps the line from depending on the machine that runs the test.
        terminal.Profile.Width = 120;
        var console = new ToolConsole(TextWriter.Null, TextWriter.Null, "publish", terminal);

        using (var phase = console.Phase("Dll pack"))
        {
            for (var i = 1; i <= 100; i++)
            {
                phase.Report(i * MiB / 10, 10 * MiB);
            }
        }

        var text = screen.ToString();
        Assert.Matches(CursorUp(), text);
        // The writer keeps every redraw, so the last line with the phase name is the final state a
        // user would see.
        var last = text.Split('\n').Last(l => l.Contains("Dll pack", StringComparison.Ordinal));
        Assert.Contains("100%", last);
        Assert.Contains("10.0 MiB", last);
    }

    [Fact]
    public void Publish_redirected_writes_at_most_ten_lines_for_each_phase()
    {
        var res = _tool.Folder("res", Enumerable.Range(0, 40).Select(i => ($"f{i}.bin", ToolRun.Noise(50_000, i))).ToArray());
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"));

        _tool.Ok("publish", _tool.PathOf("cdn"), "--pack", "Res=" + res, "--version", "1", "--key", _tool.PathOf("keys/manifest-signing.key.pem"));

        // Lines are grouped by the text before their last ": ", so "publish: Res pack: 100% of
        // ..." counts under "publish: Res pack". A line without that separator makes the slice
        // throw and fails the test.
        var phases = _tool.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).GroupBy(l => l[..l.LastIndexOf(": ", StringComparison.Ordinal)]).ToList();
        Assert.True(phases.Count >= 2, _tool.Error);
        Assert.All(phases, p => Assert.InRange(p.Count(), 1, 10));
        Assert.All(phases, p => Assert.Contains("100% of ", p.Last()));
    }

    /// <summary>
    /// Matches the escape sequence that moves the cursor up, with or without a count.
    /// </summary>
    [GeneratedRegex(@"\u001b\[\d*A")]
    private static partial Regex CursorUp();
}
