/*
 * Represents the JSON booleans as two shared immutable nodes; the private constructor makes
 * callers go through Of or the fields, so reference comparison works.
 */
using System.Text;

namespace GameShell.Platform.Json;

public sealed class JsonBool : JsonNode
{
    public static readonly JsonBool True = new(true);
    public static readonly JsonBool False = new(false);

    private JsonBool(bool value)
    {
        Value = value;
    }

    public bool Value { get; }

    public override JsonNodeKind Kind => JsonNodeKind.Boolean;

    public static JsonBool Of(bool value) => value ? True : False;

    public override void WriteTo(StringBuilder output) => output.Append(Value ? "true" : "false");
}
