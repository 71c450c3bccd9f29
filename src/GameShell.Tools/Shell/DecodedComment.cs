using System.Text;
using System.Text.RegularExpressions;

namespace GameShell.Tools.Shell;

/// <summary>
/// A "//" comment in a scene that shows a Base64 setting decoded ("AppConfig decodes to {...}",
/// "DriverLang to {...}"), possibly over several comment lines. Once the setting changes, the
/// JSON in the comment is replaced by the new one, wrapped the same way; the words around it stay.
/// </summary>
internal static class DecodedComment
{
    private const int LineWidth = 110;

    /// <summary>The scene text with every such comment of <paramref name="setting"/> showing <paramref name="json"/>.</summary>
    public static string Refresh(string sceneText, string setting, string json)
    {
        var newline = sceneText.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var lines = sceneText.Split(newline).ToList();
        var start = new Regex($@"\b{Regex.Escape(setting)}\s+(?:decodes\s+)?to\s+\{{");
        for (var i = 0; i < lines.Count; i++)
        {
            var comment = lines[i].IndexOf("//", StringComparison.Ordinal);
            if (comment < 0 || lines[i][..comment].Trim().Length > 0 || start.Match(lines[i], comment) is not { Success: true } match)
            {
                continue;
            }
            var open = match.Index + match.Length - 1;
            if (FindEnd(lines, i, open) is not { } end)
            {
                continue;
            }
            var indent = lines[i][..comment] + "// ";
            var replaced = Wrap(lines[i][..open], json, indent) + lines[end.Line][(end.Column + 1)..];
            var added = replaced.Split('\n');
            lines.RemoveRange(i, end.Line - i + 1);
            lines.InsertRange(i, added);
            i += added.Length - 1;
        }
        return string.Join(newline, lines);
    }

    // The closing brace of the JSON that opens at (line, open), read across comment lines; none when the comment ends first.
    private static (int Line, int Column)? FindEnd(List<string> lines, int line, int open)
    {
        var scan = new JsonScan();
        for (var l = line; l < lines.Count; l++)
        {
            var from = open;
            if (l > line)
            {
                var comment = lines[l].IndexOf("//", StringComparison.Ordinal);
                if (comment < 0 || lines[l][..comment].Trim().Length > 0)
                {
                    return null;
                }
                from = comment + 2;
            }
            for (var c = from; c < lines[l].Length; c++)
            {
                if (scan.Step(lines[l][c]) && scan.Depth == 0)
                {
                    return (l, c);
                }
            }
        }
        return null;
    }

    // The JSON after the text before it, broken after a top-level comma once a line would pass the width.
    private static string Wrap(string before, string json, string indent)
    {
        var text = new StringBuilder(before);
        var lineStart = 0;
        foreach (var member in Members(json))
        {
            if (text.Length - lineStart + member.Length > LineWidth && text.Length - lineStart > indent.Length)
            {
                text.Append('\n');
                lineStart = text.Length;
                text.Append(indent);
            }
            text.Append(member);
        }
        return text.ToString();
    }

    // The object's text cut after each comma between its members.
    private static IEnumerable<string> Members(string json)
    {
        var scan = new JsonScan();
        var from = 0;
        for (var i = 0; i < json.Length; i++)
        {
            if (!scan.Step(json[i]) && json[i] == ',' && !scan.InString && scan.Depth == 1)
            {
                yield return json[from..(i + 1)];
                from = i + 1;
            }
        }
        yield return json[from..];
    }

    // Where a scan of JSON text stands: inside a string or not, and how deep in objects and lists.
    private struct JsonScan
    {
        private bool _escaped;

        public bool InString { get; private set; }

        public int Depth { get; private set; }

        /// <returns>Whether <paramref name="ch"/> closed an object or a list.</returns>
        public bool Step(char ch)
        {
            if (InString)
            {
                if (_escaped)
                {
                    _escaped = false;
                }
                else if (ch == '\\')
                {
                    _escaped = true;
                }
                else if (ch == '"')
                {
                    InString = false;
                }
                return false;
            }
            switch (ch)
            {
                case '"':
                    InString = true;
                    return false;
                case '{' or '[':
                    Depth++;
                    return false;
                case '}' or ']':
                    Depth--;
                    return true;
                default:
                    return false;
            }
        }
    }
}
