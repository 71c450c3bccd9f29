using System.Text;

namespace GameShell.Platform.Json;

/// <summary>
/// A node written as its text, unquoted and unescaped. The caller answers for the result being
/// readable; lists of plain words written this way read back through the array rule of
/// <see cref="JsonReader"/>.
/// </summary>
public class JsonRaw(string text) : JsonNode
{
    public string Text { get; } = text ?? throw new ArgumentNullException(nameof(text));

    public override JsonNodeKind Kind => JsonNodeKind.Raw;

    public override void WriteTo(StringBuilder output) => output.Append(Text);
}
