namespace GameShell.Platform.UI;

/// <summary>Line measures at a pixel size: the baseline sits <see cref="Ascent"/> below a line's top.</summary>
public readonly record struct FontLineMetrics(float Ascent, float LineHeight);
