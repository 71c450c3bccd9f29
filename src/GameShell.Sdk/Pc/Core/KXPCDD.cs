namespace KXSDK;

/// <summary>Turns the SDK's stored texts into plain text with the built-in table.</summary>
public static class KXPCDD
{
    private static readonly DEDD _decoder = Create();

    public static string? DD(string? str) => _decoder.DD(str);

    /// <summary>Non-null form for the SDK's own stored literals, which are never absent.</summary>
    internal static string D(string str) => _decoder.DD(str) ?? "";

    /// <summary>The stored form of a plain text.</summary>
    public static string Encode(string text) => _decoder.Encode(text);

    // The table is built before any thread can reach the decoder, so decoding only reads it.
    private static DEDD Create()
    {
        var decoder = new DEDD();
        decoder.EnsureTable();
        return decoder;
    }
}
