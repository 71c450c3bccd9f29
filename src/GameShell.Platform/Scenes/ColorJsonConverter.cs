/*
 * Converts colours between JSON and Color: reading hands strings to SceneValueReader and walks
 * objects member by member, while writing goes through Color32 and yields only the eight-digit hex
 * string.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Platform.Rendering;

namespace GameShell.Platform.Scenes;

/// <summary>Reads a colour in scene settings as "#RRGGBB" or "#RRGGBBAA" (or {"R": r, "G": g, "B": b, "A": a} in 0..1).</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString()!;
            return SceneValueReader.TryParseHex(text, out var color)
                ? color
                : throw new JsonException($"'{text}' is not a colour (expected #RRGGBB or #RRGGBBAA)");
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or {\"R\", \"G\", \"B\", \"A\"}");
        }
        // Members left out keep these values, so {"R": 1} reads as opaque red.
        float r = 0, g = 0, b = 0, a = 1;
        // Stops on the object's closing brace and leaves the reader there, where the serializer
        // requires a converter to finish.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            reader.Read();
            var value = reader.GetSingle();
            // Names match by exact case, so "r" is refused; a repeated member's last value wins,
            // and values outside 0..1 are kept unclamped.
            switch (name)
            {
                case "R": r = value; break;
                case "G": g = value; break;
                case "B": b = value; break;
                case "A": a = value; break;
                default: throw new JsonException($"unknown colour member '{name}' (expected R, G, B, A)");
            }
        }
        return new Color(r, g, b, a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        // Clamps and rounds each channel to a byte, so 0.5 becomes 128, written "80", and reads
        // back slightly different.
        var c = Color32.From(value);
        writer.WriteStringValue($"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }
}
