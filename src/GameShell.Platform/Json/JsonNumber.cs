using System.Globalization;
using System.Text;

namespace GameShell.Platform.Json;

/// <summary>
/// A number, held as a double. Its text is the shortest form that reads back to the same double
/// ("1", "1.5"), except that an integer read from text keeps its digits: a 64-bit id beyond a
/// double's 53 bits of precision comes back unchanged.
/// </summary>
public sealed class JsonNumber : JsonNode
{
    // Below this every integer is exact in a double, and integer formatting gives the shortest text.
    private const double ExactLimit = 1e15;

    private string? _text;

    /// <exception cref="ArgumentException">The value is NaN or infinite (JSON has no form for them).</exception>
    public JsonNumber(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentException("A JSON number must be finite.", nameof(value));
        }
        Value = value;
    }

    /// <summary>A number with its text given; <paramref name="text"/> must be a JSON number.</summary>
    internal JsonNumber(double value, string text)
    {
        Value = value;
        _text = text;
    }

    public double Value { get; }

    public string Text => _text ??= Format(Value);

    public override JsonNodeKind Kind => JsonNodeKind.Number;

    /// <summary>A number from an integer, exact beyond a double's precision.</summary>
    public static JsonNumber FromInteger(long value) =>
        value > -ExactLimit && value < ExactLimit ? new(value) : new(value, value.ToString(CultureInfo.InvariantCulture));

    public override void WriteTo(StringBuilder output) => output.Append(Text);

    private static string Format(double value) =>
        Math.Abs(value) < ExactLimit && value == Math.Floor(value) && !(value == 0 && double.IsNegative(value))
            ? ((long)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
}
