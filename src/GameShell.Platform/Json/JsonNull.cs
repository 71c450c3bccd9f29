/*
 * Represents JSON null as one shared, stateless node, which the private constructor keeps single.
 */
using System.Text;

namespace GameShell.Platform.Json;

public sealed class JsonNull : JsonNode
{
    public static readonly JsonNull Instance = new();

    private JsonNull()
    {
    }

    public override JsonNodeKind Kind => JsonNodeKind.Null;

    public override void WriteTo(StringBuilder output) => output.Append("null");
}
