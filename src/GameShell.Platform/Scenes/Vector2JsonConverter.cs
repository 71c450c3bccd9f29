/*
 * Converts vectors for the serializer options in SceneLoader. SceneValueReader already takes a
 * member's plain [x, y], so reading here serves the object form and vectors nested inside larger
 * values.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Platform.Scenes;

/// <summary>Reads a 2D vector in scene settings as [x, y] (or {"X": x, "Y": y}).</summary>
internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            // A member that is left out stays 0, so {"Y": 3} gives (0, 3); if one is repeated, the
            // last value wins. Names are case-sensitive.
            float x = 0, y = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                var value = reader.GetSingle();
                if (name == "X")
                {
                    x = value;
                }
                else if (name == "Y")
                {
                    y = value;
                }
                else
                {
                    throw new JsonException($"unknown vector member '{name}' (expected X and Y)");
                }
            }
            return new Vector2(x, y);
        }
        // The second test also steps from the opening bracket to the first element.
        if (reader.TokenType != JsonTokenType.StartArray || !reader.Read())
        {
            throw new JsonException("a vector is [x, y]");
        }
        var first = reader.GetSingle();
        if (!reader.Read())
        {
            throw new JsonException("a vector is [x, y]");
        }
        var second = reader.GetSingle();
        // A converter must stop on the value's last token. This also rejects [1, 2, 3], where a
        // number stands in place of the bracket.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException("a vector is [x, y]");
        }
        return new Vector2(first, second);
    }

    /// <summary>
    /// Uses the array form, whichever form was read.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
