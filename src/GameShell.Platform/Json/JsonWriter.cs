using System.Buffers;
using System.Text;

namespace GameShell.Platform.Json;

/// <summary>The string form of compact JSON text shared by every node.</summary>
public static class JsonWriter
{
    private static readonly SearchValues<char> s_escaped = SearchValues.Create("\\\"\b\f\n\r\t");

    /// <summary>
    /// Appends <paramref name="value"/> in double quotes. Only the seven characters backslash,
    /// double quote, backspace, form feed, newline, carriage return and tab are escaped; the
    /// readers on the other side expect every other character literally.
    /// </summary>
    public static void WriteString(StringBuilder output, string value)
    {
        output.Append('"');
        var rest = value.AsSpan();
        while (true)
        {
            var i = rest.IndexOfAny(s_escaped);
            if (i < 0)
            {
                output.Append(rest);
                break;
            }
            output.Append(rest[..i]).Append('\\').Append(rest[i] switch
            {
                '\b' => 'b',
                '\f' => 'f',
                '\n' => 'n',
                '\r' => 'r',
                '\t' => 't',
                var c => c,
            });
            rest = rest[(i + 1)..];
        }
        output.Append('"');
    }
}
