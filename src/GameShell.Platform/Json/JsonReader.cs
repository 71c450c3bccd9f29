/*
 * Turns JSON text into a tree of nodes by recursive descent over one cursor. ParseDocument reads a
 * single root through ParseValue, which picks the form by its first character; ParseObject and
 * ParseArray call back for their contents, passing the depth along. Both walk their items with
 * OpenIsEmpty and NextItem, which also skip the blanks, so an item's method starts on its first
 * character. Unquoted text goes to Scalar, whose null answer means neither a literal nor a usable
 * number: an error after a colon or at the root, a string inside an array.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace GameShell.Platform.Json;

/// <summary>
/// Reads JSON text into a tree. Strict JSON, with one leniency: an array element that is not an
/// object, array or quoted string is taken from its raw text up to the next comma or closing
/// bracket, trimmed, and becomes true, false, null or a number when it reads as one and a string
/// otherwise, so [a,b] holds the strings a and b.
/// </summary>
public static class JsonReader
{
    /// <summary>Deeper nesting is refused rather than risking the stack.</summary>
    public const int MaxDepth = 256;

    // Integers longer than this may not survive a double; their digits are kept as the text.
    private const int ExactIntegerDigits = 15;

    /// <summary>
    /// Blanks, quotes and braces do not end an unquoted element, so [a b] holds the single string
    /// "a b".
    /// </summary>
    private static readonly SearchValues<char> s_elementEnd = SearchValues.Create(",]");

    /// <exception cref="ArgumentNullException"><paramref name="text"/> is null.</exception>
    /// <exception cref="JsonParseException">The text is not JSON; the message names the place.</exception>
    public static JsonNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(text);
        return parser.ParseDocument();
    }

    /// <summary>
    /// A mutable struct: its methods advance _pos in place, so it must stay in one variable, as a
    /// copy would move a cursor of its own.
    /// </summary>
    private struct Parser(string text)
    {
        private readonly string _text = text;
        private int _pos;

        // One builder for every string with escapes in this text.
        private StringBuilder? _builder;

        public JsonNode ParseDocument()
        {
            SkipWhiteSpace();
            if (_pos >= _text.Length)
            {
                throw Error("there is no value (the text is empty)");
            }
            var root = ParseValue(0);
            SkipWhiteSpace();
            // Only blanks may follow the root, so "1 2" is refused at the 2.
            if (_pos < _text.Length)
            {
                throw Error("unexpected text after the value");
            }
            return root;
        }

        /// <summary>
        /// Here depth counts the containers already open: 0 for the root, and one more is passed
        /// for each object or array entered.
        /// </summary>
        private JsonNode ParseValue(int depth)
        {
            if (_pos >= _text.Length)
            {
                throw Error("expected a value, found the end of the text");
            }
            switch (_text[_pos])
            {
                case '{':
                    return ParseObject(depth + 1);
                case '[':
                    return ParseArray(depth + 1);
                case '"':
                    return new JsonString(ParseString());
                default:
                    var start = _pos;
                    // The run may be empty, as in {"a":,}; Scalar then returns null and the error
                    // names the start of the run, since _pos may have moved on.
                    while (_pos < _text.Length && !IsDelimiter(_text[_pos]))
                    {
                        _pos++;
                    }
                    return Scalar(_text.AsSpan(start, _pos - start)) ?? throw Error("expected a value", start);
            }
        }

        /// <summary>
        /// Reads _text[_pos] unchecked, so the caller must first make sure that text remains.
        /// </summary>
        private JsonNode ParseArrayElement(int depth)
        {
            var c = _text[_pos];
            if (c is '{' or '[' or '"')
            {
                return ParseValue(depth);
            }
            var start = _pos;
            var end = _text.AsSpan(start).IndexOfAny(s_elementEnd);
            // With no comma or bracket left, the element takes the rest of the text, and NextItem
            // then reports the unclosed array.
            end = end < 0 ? _text.Length : start + end;
            _pos = end;
            var raw = _text.AsSpan(start, end - start).TrimEnd();
            // Nothing before the comma or bracket, as in [1,] or [1,,2], is an error rather than
            // an empty string.
            if (raw.IsEmpty)
            {
                throw Error("expected a value", start);
            }
            return Scalar(raw) ?? new JsonString(raw.ToString());
        }

        private JsonObject ParseObject(int depth)
        {
            CheckDepth(depth);
            var obj = new JsonObject();
            if (OpenIsEmpty('}'))
            {
                return obj;
            }
            do
            {
                // This also refuses a trailing comma: after it the cursor stands on '}' and not on
                // a quote.
                if (Peek() != '"')
                {
                    throw Error("expected a member name in double quotes");
                }
                var key = ParseString();
                SkipWhiteSpace();
                if (Peek() != ':')
                {
                    throw Error("expected ':' after the member name");
                }
                _pos++;
                SkipWhiteSpace();
                // Set replaces the value of a repeated key, so {"a":1,"b":2,"a":3} yields a=3,
                // b=2, with a still first.
                obj.Set(key, ParseValue(depth));
            }
            while (NextItem('}', "the object"));
            return obj;
        }

        private JsonArray ParseArray(int depth)
        {
            CheckDepth(depth);
            var array = new JsonArray();
            if (OpenIsEmpty(']'))
            {
                return array;
            }
            do
            {
                // Reached for "[" and "[1,", where the blanks were skipped up to the end of the
                // text.
                if (_pos >= _text.Length)
                {
                    throw Error("expected a value, found the end of the text");
                }
                array.Add(ParseArrayElement(depth));
            }
            while (NextItem(']', "the array"));
            return array;
        }

        /// <summary>Steps over the opening bracket; true (and past the close) when nothing is inside.</summary>
        private bool OpenIsEmpty(char close)
        {
            _pos++;
            SkipWhiteSpace();
            // At the end of the text this is false as well, which leaves the error to the caller's
            // item loop.
            if (Peek() != close)
            {
                return false;
            }
            _pos++;
            return true;
        }

        /// <summary>After an item: true past a comma, false past the closing bracket.</summary>
        private bool NextItem(char close, string where)
        {
            SkipWhiteSpace();
            var c = Peek();
            if (c == ',')
            {
                _pos++;
                // Leaves the cursor on the next item's first character, where the loops expect it.
                SkipWhiteSpace();
                return true;
            }
            if (c == close)
            {
                _pos++;
                return false;
            }
            throw Error($"expected ',' or '{close}' in {where}");
        }

        /// <summary>
        /// Expects the cursor on the opening quote and leaves it past the closing one. A string
        /// without escapes is cut straight from the text; otherwise the builder joins the plain
        /// runs and the decoded escapes.
        /// </summary>
        private string ParseString()
        {
            var open = _pos;
            _pos++;
            var span = _text.AsSpan(_pos);
            var stop = span.IndexOfAny('"', '\\');
            if (stop >= 0 && span[stop] == '"')
            {
                var plain = _text.Substring(_pos, stop);
                _pos += stop + 1;
                return plain;
            }
            // Sharing the builder works because strings do not nest and ToString copies the
            // characters out before the next Clear.
            var builder = _builder ??= new StringBuilder();
            builder.Clear();
            while (true)
            {
                // The first turn scans again from just after the opening quote, because _pos has
                // not moved; that way the text before the first escape is copied too.
                span = _text.AsSpan(_pos);
                stop = span.IndexOfAny('"', '\\');
                if (stop < 0)
                {
                    throw Error("the string is not closed", open);
                }
                builder.Append(span[..stop]);
                _pos += stop;
                if (_text[_pos] == '"')
                {
                    _pos++;
                    return builder.ToString();
                }
                builder.Append(ParseEscape());
            }
        }

        /// <summary>
        /// Starts on the backslash and leaves the cursor after the whole escape. Errors point at
        /// the backslash, since _pos has already moved past it.
        /// </summary>
        private char ParseEscape()
        {
            var at = _pos;
            if (_pos + 1 >= _text.Length)
            {
                throw Error("the string is not closed", at);
            }
            var c = _text[_pos + 1];
            _pos += 2;
            switch (c)
            {
                case '"':
                case '\\':
                case '/':
                    return c;
                case 'b':
                    return '\b';
                case 'f':
                    return '\f';
                case 'n':
                    return '\n';
                case 'r':
                    return '\r';
                case 't':
                    return '\t';
                case 'u':
                    if (_pos + 4 <= _text.Length
                        && ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        _pos += 4;
                        return (char)code;
                    }
                    throw Error("\\u must be followed by four hexadecimal digits", at);
                default:
                    throw Error($"unknown escape \\{c}", at);
            }
        }

        private static JsonNode? Scalar(ReadOnlySpan<char> raw)
        {
            switch (raw)
            {
                case "true":
                    return JsonBool.True;
                case "false":
                    return JsonBool.False;
                case "null":
                    return JsonNull.Instance;
            }
            if (!IsNumber(raw, out var integer))
            {
                return null;
            }
            // The length includes the minus sign, so a negative number of 15 digits takes the
            // general path below. Within the limit the sum cannot overflow a long.
            if (integer && raw.Length <= ExactIntegerDigits)
            {
                // Short integers are exact in a double; summing the digits is much cheaper than a general parse.
                long magnitude = 0;
                foreach (var c in raw)
                {
                    if (c != '-')
                    {
                        // For "-12" the magnitude goes 0, 1, 12, and the sign is applied
                        // afterwards.
                        magnitude = (magnitude * 10) + (c - '0');
                    }
                }
                // The negation is done on the double because a long has no negative zero: "-0"
                // must stay -0.
                return new JsonNumber(raw[0] == '-' ? -(double)magnitude : magnitude);
            }
            // A number too large for a double, such as 1e999, counts as no number: an error as a
            // member's value, the string "1e999" in an array.
            if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            {
                return null;
            }
            // Long integers and decimals already in shortest form keep their text. Others, such as
            // 1.50 or 1e3, are formatted by JsonNumber when asked, as 1.5 and 1000.
            return integer || IsShortestDecimal(raw) ? new JsonNumber(value, raw.ToString()) : new JsonNumber(value);
        }

        /// <summary>
        /// True when <paramref name="raw"/>, a number with a fraction, is already the shortest text of
        /// its double, so the number keeps it instead of formatting the double again: no exponent, no
        /// trailing zero, at most 15 significant digits (which a double tells apart) and not so small
        /// that the shortest form switches to an exponent (below 0.0001).
        /// </summary>
        private static bool IsShortestDecimal(ReadOnlySpan<char> raw)
        {
            // With exponents ruled out here, a non-integer must contain a point, so the search for
            // it below cannot fail.
            if (raw[^1] == '0' || raw.ContainsAny('e', 'E'))
            {
                return false;
            }
            var digits = raw.TrimStart('-');
            var point = digits.IndexOf('.');
            var significant = point;
            if (digits[0] == '0')
            {
                var fraction = digits[(point + 1)..];
                var zeros = fraction.Length - fraction.TrimStart('0').Length;
                if (zeros > 3)
                {
                    return false;
                }
                // Zeros after "0." are not significant, and starting below zero cancels them:
                // 0.0012 gives -2 + 4 = 2, while 12.75 gives 2 + 2 = 4.
                significant = -zeros;
            }
            significant += digits.Length - point - 1;
            return significant <= ExactIntegerDigits;
        }

        /// <summary>The JSON number grammar: -?(0|[1-9]\d*)(\.\d+)?([eE][+-]?\d+)?</summary>
        private static bool IsNumber(ReadOnlySpan<char> s, out bool integer)
        {
            integer = true;
            var i = 0;
            if (i < s.Length && s[i] == '-')
            {
                i++;
            }
            if (i >= s.Length || !char.IsAsciiDigit(s[i]))
            {
                return false;
            }
            // A leading zero must stand alone: for "01" the scan stops after the 0, and the final
            // length check refuses it.
            if (s[i] == '0')
            {
                i++;
            }
            else
            {
                i = SkipDigits(s, i);
            }
            if (i < s.Length && s[i] == '.')
            {
                integer = false;
                var afterPoint = SkipDigits(s, i + 1);
                // An unmoved index means no digit followed the point, so "1." is refused; the
                // exponent is checked the same way.
                if (afterPoint == i + 1)
                {
                    return false;
                }
                i = afterPoint;
            }
            if (i < s.Length && s[i] is 'e' or 'E')
            {
                integer = false;
                i++;
                if (i < s.Length && s[i] is '+' or '-')
                {
                    i++;
                }
                var afterExponent = SkipDigits(s, i);
                if (afterExponent == i)
                {
                    return false;
                }
                i = afterExponent;
            }
            return i == s.Length;
        }

        private static int SkipDigits(ReadOnlySpan<char> s, int i)
        {
            while (i < s.Length && char.IsAsciiDigit(s[i]))
            {
                i++;
            }
            return i;
        }

        private static bool IsDelimiter(char c) => c is ',' or '}' or ']' or ':' or ' ' or '\t' or '\n' or '\r' or '{' or '[' or '"';

        /// <summary>
        /// The '\0' at the end of the text matches no bracket, comma, colon or quote, so callers
        /// fall into their error branches without a bounds check of their own.
        /// </summary>
        private readonly char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

        // Called after every token; inlined, compact text pays one comparison for it.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void SkipWhiteSpace()
        {
            while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r')
            {
                _pos++;
            }
        }

        private readonly void CheckDepth(int depth)
        {
            // The 256th nested container is accepted and the 257th refused, before its bracket is
            // stepped over, so the error points at that bracket.
            if (depth > MaxDepth)
            {
                throw Error($"nested deeper than {MaxDepth} levels");
            }
        }

        /// <summary>
        /// Builds the exception and leaves the throw to the caller, which lets it stand in a ??
        /// throw expression.
        /// </summary>
        private readonly JsonParseException Error(string problem) => Error(problem, _pos);

        private readonly JsonParseException Error(string problem, int position) => new(problem, _text, position);
    }
}
