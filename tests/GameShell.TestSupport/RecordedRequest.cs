namespace GameShell.TestSupport;

/// <summary>One request as the server saw it, in arrival order; header names are case-insensitive.</summary>
public sealed record RecordedRequest(string Path, string Method, IReadOnlyDictionary<string, string> Headers)
{
    public string? Range => Header("Range");

    public string? IfRange => Header("If-Range");

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
