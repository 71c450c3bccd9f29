namespace KXSDK;

/// <summary>Whether the whole configuration has been loaded; kept for the information adapter.</summary>
public sealed class KXConfigAll
{
    public static KXConfigAll Instance { get; } = new();

    public bool HasLoad;
}
