using System.Text;

namespace GameShell.Platform.Json;

/// <summary>
/// A node of a JSON tree. <see cref="ToString"/> gives the compact text: no white space, and in
/// strings only backslash, double quote, backspace, form feed, newline, carriage return and tab
/// escaped; every other character is written as it is.
/// </summary>
public abstract class JsonNode
{
    public abstract JsonNodeKind Kind { get; }

    /// <summary>Appends this node's compact text to <paramref name="output"/>.</summary>
    public abstract void WriteTo(StringBuilder output);

    public override string ToString()
    {
        var output = new StringBuilder();
        WriteTo(output);
        return output.ToString();
    }
}
