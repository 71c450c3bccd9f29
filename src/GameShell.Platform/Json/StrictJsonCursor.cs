using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

// In the shell's root namespace, where the readers of the other assemblies find it.
namespace GameShell;

/// <summary>
/// Reads UTF-8 JSON forward, value by value, in plain code that is precompiled with the shell: the
/// framework's JSON reader scans strings with generic vector code that no precompiled image holds,
/// so on first use it runs unoptimised while it is compiled. It takes a strict subset of JSON:
/// every text it takes is JSON, read as the serializer reads it. Each Try method returns false
/// where the text is refused (outside the subset, or not JSON); the caller then leaves the whole
/// text to the serializer. Refused: escapes in keys, strings that are not UTF-8, integers out of
/// their field's range or with a fraction or exponent, numbers beyond a floating-point field's
/// range, nesting deeper than the serializer reads.
/// With <c>commentsAndTrailingCommas</c> it also takes what the framework's reader takes when told
/// to skip comments and allow trailing commas: // and /* */ comments wherever white space may be,
/// except between a key and its colon (a // comment holding U+2028 or U+2029, which that reader
/// refuses, is refused), and a comma before a closing bracket.
/// </summary>
public ref struct StrictJsonCursor(ReadOnlySpan<byte> json, bool commentsAndTrailingCommas = false)
{
    // The serializer's own limit on nested objects and arrays.
    private const int MaxDepth = 64;

    private readonly ReadOnlySpan<byte> _json = json;
    private readonly bool _commentsAndTrailingCommas = commentsAndTrailingCommas;
    private int _pos;
    private int _depth;
    // Set where a member or element loop stops on something other than its closing bracket.
    private bool _refused;

    /// <summary>The offset of the next byte the cursor reads (of the next value once <see cref="Peek"/> has stepped over what precedes it).</summary>
    public readonly int Position => _pos;

    /// <summary>Only white space is left.</summary>
    public bool AtEnd() => Peek() == 0 && _pos == _json.Length;

    public bool TryEnterObject() => TryEnter((byte)'{');

    public bool TryEnterArray() => TryEnter((byte)'[');

    /// <summary>Moves past a null when one is next.</summary>
    public bool TryNull() => Peek() == (byte)'n' && TryLiteral("null"u8);

    /// <summary>
    /// Moves to the next member of the open object, past its key and colon: true with the key's
    /// bytes; false once the object is closed, or where it is refused (then <see cref="Refused"/>).
    /// </summary>
    public bool TryNextMember(ref bool first, out ReadOnlySpan<byte> key)
    {
        key = default;
        if (TryClose((byte)'}', first))
        {
            return false;
        }
        if (!TryComma(ref first, Peek())
            // A key with escapes is left to the serializer.
            || !TryRawString(out key, out var escaped) || escaped
            // Nor does the framework's reader take a comment between a key and its colon.
            || !TryColon())
        {
            return Refuse();
        }
        return true;
    }

    /// <summary>Moves to the next element of the open array: false once it is closed, or where it is refused.</summary>
    public bool TryNextElement(ref bool first)
    {
        if (TryClose((byte)']', first))
        {
            return false;
        }
        return TryComma(ref first, Peek()) || Refuse();
    }

    /// <summary>Whether a member or element loop ended on something other than its closing bracket.</summary>
    public readonly bool Refused => _refused;

    public bool TryString(ref string? field)
    {
        if (TryNull())
        {
            field = null;
            return true;
        }
        if (!TryRawString(out var raw, out var escaped))
        {
            return false;
        }
        if (!escaped)
        {
            field = Encoding.UTF8.GetString(raw);
            return true;
        }
        return TryUnescape(raw, ref field);
    }

    public bool TryInt32(ref int field)
    {
        if (!TryInteger(int.MinValue, int.MaxValue, out var value))
        {
            return false;
        }
        field = (int)value;
        return true;
    }

    public bool TryInt64(ref long field) => TryInteger(long.MinValue, long.MaxValue, out field);

    public bool TryBoolean(ref bool field)
    {
        var next = Peek();
        if ((next == (byte)'t' && TryLiteral("true"u8)) || (next == (byte)'f' && TryLiteral("false"u8)))
        {
            field = next == (byte)'t';
            return true;
        }
        return false;
    }

    /// <summary>A number as a double or float, rounded as the serializer rounds it; one that rounds to infinity the serializer refuses, and so does this.</summary>
    public bool TryFloatingPoint<T>(ref T field) where T : IBinaryFloatingPointIeee754<T>
    {
        if (!TryNumber(out var number) || !T.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !T.IsFinite(value))
        {
            return false;
        }
        field = value;
        return true;
    }

    /// <summary>Moves past the next value, whatever it is.</summary>
    public bool TrySkipValue()
    {
        var first = true;
        switch (Peek())
        {
            case (byte)'{':
                if (!TryEnterObject())
                {
                    return false;
                }
                while (TryNextMember(ref first, out _))
                {
                    if (!TrySkipValue())
                    {
                        return false;
                    }
                }
                return !_refused;
            case (byte)'[':
                if (!TryEnterArray())
                {
                    return false;
                }
                while (TryNextElement(ref first))
                {
                    if (!TrySkipValue())
                    {
                        return false;
                    }
                }
                return !_refused;
            case (byte)'"':
                return TryRawString(out _, out _);
            case (byte)'t':
                return TryLiteral("true"u8);
            case (byte)'f':
                return TryLiteral("false"u8);
            case (byte)'n':
                return TryLiteral("null"u8);
            default:
                return TrySkipNumber();
        }
    }

    // Past the closing bracket when it is next, or a comma and then it where trailing commas are taken.
    private bool TryClose(byte close, bool first)
    {
        var next = Peek();
        if (next != close)
        {
            if (!_commentsAndTrailingCommas || first || next != (byte)',')
            {
                return false;
            }
            var comma = _pos++;
            if (Peek() != close)
            {
                _pos = comma;
                return false;
            }
        }
        _pos++;
        _depth--;
        return true;
    }

    private bool TryComma(ref bool first, byte next)
    {
        if (first)
        {
            first = false;
            return true;
        }
        if (next != (byte)',')
        {
            return false;
        }
        _pos++;
        return true;
    }

    // An integer without fraction or exponent in [min, max]; any other number is refused.
    private bool TryInteger(long min, long max, out long value)
    {
        value = 0;
        var negative = Peek() == (byte)'-';
        if (negative)
        {
            _pos++;
        }
        var start = _pos;
        ulong magnitude = 0;
        while (_pos < _json.Length && _json[_pos] is >= (byte)'0' and <= (byte)'9')
        {
            var digit = (ulong)(_json[_pos] - '0');
            if (magnitude > (ulong.MaxValue - digit) / 10)
            {
                return false;
            }
            magnitude = magnitude * 10 + digit;
            _pos++;
        }
        var digits = _pos - start;
        if (digits == 0 || (digits > 1 && _json[start] == (byte)'0')
            || (_pos < _json.Length && _json[_pos] is (byte)'.' or (byte)'e' or (byte)'E'))
        {
            return false;
        }
        if (negative ? magnitude > unchecked((ulong)-min) : magnitude > (ulong)max)
        {
            return false;
        }
        value = negative ? unchecked(-(long)magnitude) : (long)magnitude;
        return true;
    }

    /// <summary>Moves past a number when one is next, with its text.</summary>
    public bool TryNumber(out ReadOnlySpan<byte> number)
    {
        Peek();
        var start = _pos;
        var read = TrySkipNumber();
        number = read ? _json[start.._pos] : default;
        return read;
    }

    // -? (0 | [1-9][0-9]*) (. [0-9]+)? ([eE] [+-]? [0-9]+)?
    private bool TrySkipNumber()
    {
        TryByte((byte)'-');
        var start = _pos;
        var digits = SkipDigits();
        if (digits == 0 || (digits > 1 && _json[start] == (byte)'0'))
        {
            return false;
        }
        if (TryByte((byte)'.') && SkipDigits() == 0)
        {
            return false;
        }
        if (TryByte((byte)'e') || TryByte((byte)'E'))
        {
            if (!TryByte((byte)'+'))
            {
                TryByte((byte)'-');
            }
            return SkipDigits() > 0;
        }
        return true;
    }

    private bool TryByte(byte b)
    {
        if (_pos < _json.Length && _json[_pos] == b)
        {
            _pos++;
            return true;
        }
        return false;
    }

    private int SkipDigits()
    {
        var start = _pos;
        while (_pos < _json.Length && _json[_pos] is >= (byte)'0' and <= (byte)'9')
        {
            _pos++;
        }
        return _pos - start;
    }

    /// <summary>A string's bytes between its quotes, escapes left in, when it is JSON and UTF-8.</summary>
    private bool TryRawString(out ReadOnlySpan<byte> raw, out bool escaped)
    {
        raw = default;
        escaped = false;
        if (Peek() != (byte)'"')
        {
            return false;
        }
        var start = ++_pos;
        var ascii = true;
        // The common string has no escapes: scan it from locals, which stay in registers.
        var json = _json;
        for (var pos = start; pos < json.Length; pos++)
        {
            var b = json[pos];
            if (b == (byte)'"')
            {
                raw = json[start..pos];
                _pos = pos + 1;
                return ascii || Utf8.IsValid(raw);
            }
            if (b == (byte)'\\')
            {
                _pos = pos;
                if (!TrySkipEscape())
                {
                    return false;
                }
                pos = _pos;
                escaped = true;
            }
            else if (b < 0x20)
            {
                return false;
            }
            ascii &= b < 0x80;
        }
        return false;
    }

    // At a backslash: moves to the escape's last byte when it is one JSON has.
    private bool TrySkipEscape()
    {
        if (_pos + 1 >= _json.Length)
        {
            return false;
        }
        switch (_json[++_pos])
        {
            case (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t':
                return true;
            case (byte)'u':
                if (_pos + 4 >= _json.Length)
                {
                    return false;
                }
                for (var i = 1; i <= 4; i++)
                {
                    if (HexDigit(_json[_pos + i]) < 0)
                    {
                        return false;
                    }
                }
                _pos += 4;
                return true;
            default:
                return false;
        }
    }

    // The escapes' syntax is checked by the scan; a surrogate escape without its other half is refused.
    private static bool TryUnescape(ReadOnlySpan<byte> raw, ref string? field)
    {
        // Unescaped, no string is longer in UTF-8 than its escaped form.
        var buffer = raw.Length <= 256 ? stackalloc byte[256] : new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b != (byte)'\\')
            {
                buffer[n++] = b;
                continue;
            }
            b = raw[++i];
            if (b != (byte)'u')
            {
                buffer[n++] = b switch
                {
                    (byte)'b' => (byte)'\b',
                    (byte)'f' => (byte)'\f',
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    _ => b,
                };
                continue;
            }
            var code = Hex4(raw[(i + 1)..]);
            i += 4;
            if (code is >= 0xD800 and <= 0xDBFF)
            {
                var low = i + 6 < raw.Length && raw[i + 1] == (byte)'\\' && raw[i + 2] == (byte)'u' ? Hex4(raw[(i + 3)..]) : -1;
                if (low is < 0xDC00 or > 0xDFFF)
                {
                    return false;
                }
                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                i += 6;
            }
            else if (code is >= 0xDC00 and <= 0xDFFF)
            {
                return false;
            }
            n += new Rune(code).EncodeToUtf8(buffer[n..]);
        }
        field = Encoding.UTF8.GetString(buffer[..n]);
        return true;
    }

    private static int Hex4(ReadOnlySpan<byte> hex)
    {
        var value = 0;
        for (var i = 0; i < 4; i++)
        {
            value = (value << 4) | HexDigit(hex[i]);
        }
        return value;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private bool TryLiteral(ReadOnlySpan<byte> literal)
    {
        if (!_json[_pos..].StartsWith(literal))
        {
            return false;
        }
        _pos += literal.Length;
        return true;
    }

    private bool TryEnter(byte bracket)
    {
        if (Peek() != bracket || ++_depth > MaxDepth)
        {
            return false;
        }
        _pos++;
        return true;
    }

    /// <summary>The next byte that is not JSON white space (nor in a comment, where those are taken), left in place; 0 at the end (a NUL is never valid there).</summary>
    public byte Peek()
    {
        while (true)
        {
            SkipWhiteSpace();
            if (_pos == _json.Length)
            {
                return 0;
            }
            var b = _json[_pos];
            if (b != (byte)'/' || !TrySkipComment())
            {
                return b;
            }
            _pos++;
        }
    }

    private void SkipWhiteSpace()
    {
        while (_pos < _json.Length && _json[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            _pos++;
        }
    }

    private bool TryColon()
    {
        SkipWhiteSpace();
        return TryByte((byte)':');
    }

    // At a slash: moves to the last byte of the comment that starts there, when it is one that is taken.
    private bool TrySkipComment()
    {
        if (!_commentsAndTrailingCommas || _pos + 1 >= _json.Length)
        {
            return false;
        }
        var body = _json[(_pos + 2)..];
        int end;
        switch (_json[_pos + 1])
        {
            case (byte)'/':
                end = body.IndexOfAny((byte)'\n', (byte)'\r');
                body = end < 0 ? body : body[..end];
                if (body.IndexOf("\u2028"u8) >= 0 || body.IndexOf("\u2029"u8) >= 0)
                {
                    return false;
                }
                // The line's end, if any, is left: it is white space.
                _pos += 1 + body.Length;
                return true;
            case (byte)'*':
                end = body.IndexOf("*/"u8);
                if (end < 0)
                {
                    return false;
                }
                _pos += 2 + end + 1;
                return true;
            default:
                return false;
        }
    }

    private bool Refuse()
    {
        _refused = true;
        return false;
    }
}
