using System.Globalization;
using System.Numerics;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>What the loading views share: drawing a bar with its head, and the percentage text.</summary>
internal static class LoadingBar
{
    // Every whole percentage a bar can show, made once, so a moving bar formats nothing per frame.
    // A whole number's "F0" text is its integer text; formatting ints keeps the float formatter and
    // LINQ's generic iterators out of the first frame.
    private static readonly string[] s_percents = WholePercents();

    /// <summary>
    /// <paramref name="progress"/> × 100 in single precision, rounded to the nearest whole number
    /// with halves to the even neighbour, as "{0:F0}%": 0.125 gives "12%", 0.015 gives "2%".
    /// </summary>
    public static string Percent(float progress)
    {
        var scaled = progress * 100f;
        var rounded = MathF.Round(scaled, MidpointRounding.ToEven);
        return rounded is >= 0 and <= 100
            ? s_percents[(int)rounded]
            : string.Format(CultureInfo.InvariantCulture, "{0:F0}%", rounded);
    }

    private static string[] WholePercents()
    {
        var percents = new string[101];
        for (var i = 0; i < percents.Length; i++)
        {
            percents[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }
        return percents;
    }

    /// <summary>Fills <paramref name="fill"/> to <paramref name="value"/> and puts the head on the fill's end.</summary>
    public static void Show(Image? fill, RectTransform? head, float value)
    {
        if (fill == null)
        {
            return;
        }
        fill.FillAmount = value;
        if (head != null)
        {
            var width = fill.RectTransform?.Rect.Width ?? 0f;
            head.AnchoredPosition = new Vector2(width * value, 0);
        }
    }

    /// <summary>Moves <paramref name="current"/> by at most <paramref name="maxDelta"/> towards <paramref name="target"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
