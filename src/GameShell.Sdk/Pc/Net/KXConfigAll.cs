namespace KXSDK;

/// <summary>Whether the whole configuration has been loaded; kept for the information adapter.</summary>
public sealed class KXConfigAll
{
    public static KXConfigAll Instance => SdkRuntime.Current.ConfigAll;

    public bool HasLoad;
}
