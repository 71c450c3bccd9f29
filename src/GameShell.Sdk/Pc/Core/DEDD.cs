using System.Text;

namespace KXSDK;

/// <summary>
/// The decoder of the SDK's stored texts: base64 bit layout without trailing fill characters,
/// read through a table of 64 characters of its own instead of the standard alphabet.
/// </summary>
public sealed class DEDD
{
    // The standard base64 characters in an order of our own; stored texts are written with it.
    private const string BuiltInAlphabet = "m3DTdQKr1tIH5bGvloEVF+ixhAecY4Pkw2BWU60RzgnSCJp7qMXyj/uaNLZ9f8sO";

    private readonly List<char> _table = new(64);

    // Character to value, the first position in the table winning; rebuilt with the table.
    private readonly Dictionary<char, int> _values = new(64);

    public DEDD(string? k = null)
    {
        K = string.IsNullOrEmpty(k) ? BuiltInAlphabet : k;
    }

    /// <summary>The token last given through <see cref="Token"/>.</summary>
    public string? S { get; private set; }

    /// <summary>The alphabet the table falls back on.</summary>
    public string K { get; }

    /// <summary>The decoding table: a character's value is its position.</summary>
    public IReadOnlyList<char> T => _table;

    /// <summary>
    /// Sets the table: the token's first 64 characters, or a shorter token followed by the first
    /// characters of <see cref="K"/> up to 64; an absent token gives <see cref="K"/> itself.
    /// </summary>
    public string? Token
    {
        set
        {
            _table.Clear();
            S = value;
            if (value == null)
            {
                _table.AddRange(K);
            }
            else if (value.Length < 64)
            {
                _table.AddRange(value);
                _table.AddRange(K.AsSpan(0, Math.Min(K.Length, 64 - value.Length)).ToArray());
            }
            else
            {
                _table.AddRange(value.AsSpan(0, 64).ToArray());
            }
            _values.Clear();
            for (var i = 0; i < _table.Count; i++)
            {
                _values.TryAdd(_table[i], i);
            }
        }
    }

    /// <summary>The UTF-8 text of the decoded bytes; absent or empty text comes back unchanged.</summary>
    public string? DD(string? x) => string.IsNullOrEmpty(x) ? x : Encoding.UTF8.GetString(DecodeBytes(x));

    public void EnsureTable()
    {
        if (_table.Count != 64)
        {
            Token = K;
        }
    }

    /// <summary>Six bits per character, most significant first; a trailing partial byte is dropped.</summary>
    public byte[] DecodeBytes(string x)
    {
        EnsureTable();
        var n = x.Length;
        var r = n % 4;
        var full = n / 4 * 3;
        var output = new byte[r == 0 ? full : full + r - 1];
        var at = 0;
        var bits = 0;
        var count = 0;
        foreach (var c in x)
        {
            // Characters outside the table are not expected; they read as 0.
            bits = (bits << 6) | _values.GetValueOrDefault(c);
            count += 6;
            if (count >= 8)
            {
                count -= 8;
                output[at++] = (byte)(bits >> count);
                bits &= (1 << count) - 1;
            }
        }
        return output;
    }

    /// <summary>The stored form of <paramref name="text"/>: what <see cref="DD"/> turns back into it.</summary>
    /// <exception cref="InvalidOperationException">The table does not hold 64 different characters.</exception>
    public string Encode(string text)
    {
        EnsureTable();
        if (_values.Count != 64)
        {
            throw new InvalidOperationException("The decoding table does not hold 64 different characters, so not every text has a stored form.");
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        var output = new StringBuilder((bytes.Length * 4 + 2) / 3);
        var bits = 0;
        var count = 0;
        foreach (var b in bytes)
        {
            bits = (bits << 8) | b;
            count += 8;
            while (count >= 6)
            {
                count -= 6;
                output.Append(_table[(bits >> count) & 63]);
            }
            bits &= (1 << count) - 1;
        }
        if (count > 0)
        {
            output.Append(_table[(bits << (6 - count)) & 63]);
        }
        return output.ToString();
    }

    public static string ToBits(byte b) => Convert.ToString(b, 2).PadLeft(8, '0');

    /// <exception cref="FormatException">The text is not 8 base-2 digits.</exception>
    public static byte FromBits(string s) => s.Length == 8 ? Convert.ToByte(s, 2) : throw new FormatException($"'{s}' is not 8 base-2 digits.");
}
