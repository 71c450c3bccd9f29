namespace HelloGame;

/// <summary>One block on its way down; <see cref="X"/>, <see cref="Y"/> is its top left.</summary>
public sealed class FallingBlock
{
    public const int HueCount = 4;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Field units per second.</summary>
    public float Speed { get; set; }

    public int Hue { get; set; }
}
