namespace GameShell.Platform.Json;

public enum JsonNodeKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,

    /// <summary>A node that writes a text of its own making, unquoted (see <see cref="JsonRaw"/>).</summary>
    Raw,
}
