/*
 * Holds a string node's unescaped, never null value; quotes and escapes are added only when
 * WriteTo passes it to JsonWriter.
 */
using System.Text;

namespace GameShell.Platform.Json;

public sealed class JsonString(string value) : JsonNode
{
    public string Value { get; } = value ?? throw new ArgumentNullException(nameof(value));

    public override JsonNodeKind Kind => JsonNodeKind.String;

    public override void WriteTo(StringBuilder output) => JsonWriter.WriteString(output, Value);
}
