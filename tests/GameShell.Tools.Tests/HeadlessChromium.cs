using GameShell.TestSupport;
using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests;

/// <summary>
/// Debian's Chromium, headless, taking the picture of a page as a person would see it, and the bars
/// of a chart read back from that picture. The picture is kept when the test fails.
/// </summary>
internal static class HeadlessChromium
{
    public const string ProgramPath = "/usr/bin/chromium";

    /// <summary>A picture of <paramref name="url"/> at <paramref name="width"/> × <paramref name="height"/> pixels, as <paramref name="name"/> in <paramref name="folder"/>.</summary>
    public static PngImage Screenshot(string url, string folder, string name, int width, int height)
    {
        Assert.True(File.Exists(ProgramPath), "chromium is missing: ./test.sh installs it (apt-get install chromium)");
        var picture = Path.Combine(folder, name);
        // Its profile and temporary files stay in the test's folder.
        var (code, output) = ChildRun.Run(ProgramPath,
            ["--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--force-device-scale-factor=1", FormattableString.Invariant($"--window-size={width},{height}"),
                "--user-data-dir=" + Path.Combine(folder, "profile"), "--screenshot=" + picture, url],
            folder, new Dictionary<string, string?> { ["TMPDIR"] = folder }, TimeSpan.FromMinutes(2));
        Assert.True(code == 0 && File.Exists(picture), $"chromium gave {code}: {output}");
        TestPictures.Add(picture);
        return PngImage.Load(picture);
    }

    /// <summary>
    /// The bars top to bottom: bands of rows whose pixel just right of <paramref name="left"/> has one
    /// of <paramref name="colours"/> ("#rrggbb"), with the width of that colour's run from
    /// <paramref name="left"/> along the band's middle row.
    /// </summary>
    public static List<(string Colour, int Width)> Bars(PngImage image, int left, params string[] colours)
    {
        var bars = new List<(string, int)>();
        for (var y = 0; y < image.Height; y++)
        {
            var colour = colours.FirstOrDefault(c => Is(image, left + 1, y, c));
            if (colour == null)
            {
                continue;
            }
            var top = y;
            while (y + 1 < image.Height && Is(image, left + 1, y + 1, colour))
            {
                y++;
            }
            var middle = (top + y) / 2;
            var width = 0;
            while (left + width < image.Width && Is(image, left + width, middle, colour))
            {
                width++;
            }
            bars.Add((colour, width));
        }
        return bars;
    }

    private static bool Is(PngImage image, int x, int y, string colour)
    {
        var (r, g, b, _) = image[x, y];
        return $"#{r:x2}{g:x2}{b:x2}" == colour;
    }
}
