/*
 * Finds the line and column of an offset by rescanning the text, and keeps them beside the
 * message; Describe runs as the base constructor's argument, so its out values are ready when the
 * body stores them.
 */
namespace GameShell.Platform.Json;

/// <summary>Text that is not JSON; names the place (zero-based offset, one-based line and column).</summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string problem, string text, int position)
        : base(Describe(problem, text, position, out var line, out var column))
    {
        Problem = problem;
        Position = position;
        Line = line;
        Column = column;
    }

    public string Problem { get; }

    public int Position { get; }

    public int Line { get; }

    public int Column { get; }

    private static string Describe(string problem, string text, int position, out int line, out int column)
    {
        line = 1;
        var lineStart = 0;
        for (var i = 0; i < position && i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        column = position - lineStart + 1;
        return $"Bad JSON at line {line}, column {column} (offset {position}): {problem}";
    }
}
