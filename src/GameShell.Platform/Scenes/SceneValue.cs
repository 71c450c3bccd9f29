using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using GameShell.Platform.Json;

namespace GameShell.Platform.Scenes;

/// <summary>
/// One value of a scene file, read as the framework's <see cref="JsonDocument"/> reads it (comments
/// skipped, trailing commas allowed): members in file order with repeats kept, the last of them
/// found by name; numbers kept as their text, read as <see cref="JsonElement"/> reads them. The
/// scene is read by the shell's own cursor (<see cref="TryParse"/>), so the framework's JSON code
/// is not loaded at start-up; what the cursor refuses, the framework must read, and its verdict
/// stands (<see cref="From"/>).
/// </summary>
internal sealed class SceneValue
{
    // Text that cannot be UTF-8 (a lone surrogate) is refused, as the framework's own transcoding refuses it.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The value's own text, as a slice of the file's UTF-8 bytes.
    private readonly byte[] _source;
    private readonly int _start;
    private readonly int _length;
    private readonly string? _string;

    private SceneValue(JsonNodeKind kind, byte[] source, int start, int length, string? text = null, bool boolean = false,
        IReadOnlyList<SceneValue>? items = null, IReadOnlyList<KeyValuePair<string, SceneValue>>? members = null)
    {
        Kind = kind;
        _source = source;
        _start = start;
        _length = length;
        _string = text;
        Boolean = boolean;
        Items = items ?? [];
        Members = members ?? [];
    }

    /// <summary>Object, Array, String, Number, Boolean or Null.</summary>
    public JsonNodeKind Kind { get; }

    /// <summary>A string's value; none for any other kind.</summary>
    public string? String => _string;

    /// <summary>A boolean's value.</summary>
    public bool Boolean { get; }

    /// <summary>An array's elements; empty for any other kind.</summary>
    public IReadOnlyList<SceneValue> Items { get; }

    /// <summary>An object's members in file order, repeated names included; empty for any other kind.</summary>
    public IReadOnlyList<KeyValuePair<string, SceneValue>> Members { get; }

    /// <summary>The value as the file writes it (comments and white space inside included).</summary>
    public string RawText => Encoding.UTF8.GetString(_source, _start, _length);

    private ReadOnlySpan<byte> Raw => _source.AsSpan(_start, _length);

    /// <summary>
    /// The member <paramref name="name"/> of an object, the last when the name is repeated (as
    /// <see cref="JsonElement.TryGetProperty(string, out JsonElement)"/> finds it).
    /// </summary>
    /// <exception cref="InvalidOperationException">The value is not an object (the framework's error).</exception>
    public bool TryGetMember(string name, out SceneValue value)
    {
        if (Kind != JsonNodeKind.Object)
        {
            ThrowNotAnObject(name);
        }
        for (var i = Members.Count - 1; i >= 0; i--)
        {
            if (Members[i].Key == name)
            {
                value = Members[i].Value;
                return true;
            }
        }
        value = null!;
        return false;
    }

    public bool TryGetInt32(out int value) => TryGetNumber(Utf8Parser.TryParse, out value);

    public bool TryGetInt64(out long value) => TryGetNumber(Utf8Parser.TryParse, out value);

    public bool TryGetSingle(out float value) => TryGetNumber(Utf8Parser.TryParse, out value);

    public bool TryGetDouble(out double value) => TryGetNumber(Utf8Parser.TryParse, out value);

    /// <summary>A string's value, none for null, as <see cref="JsonElement.GetString"/> gives it.</summary>
    /// <exception cref="InvalidOperationException">The value is of another kind (the framework's error).</exception>
    public string? GetString()
    {
        if (Kind is not (JsonNodeKind.String or JsonNodeKind.Null))
        {
            ThrowNotAString();
        }
        return _string;
    }

    /// <summary>How the framework reads a scene (a property: a static field of the framework's type would load it with this type).</summary>
    public static JsonDocumentOptions ReaderOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The value as the framework's element, for the serializer and for components that read it so.</summary>
    public JsonElement ToElement()
    {
        using var doc = JsonDocument.Parse(_source.AsMemory(_start, _length), ReaderOptions);
        return doc.RootElement.Clone();
    }

    /// <summary>The value of <paramref name="text"/> as the cursor reads it; none where it refuses the text, which then is the framework's to read.</summary>
    public static SceneValue? TryParse(string text)
    {
        byte[] utf8;
        try
        {
            utf8 = s_strictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
        var json = new StrictJsonCursor(utf8, commentsAndTrailingCommas: true);
        return TryRead(ref json, utf8) is { } value && json.AtEnd() ? value : null;
    }

    /// <summary>The same value from the framework's element.</summary>
    public static SceneValue From(JsonElement element)
    {
        var raw = Encoding.UTF8.GetBytes(element.GetRawText());
        return element.ValueKind switch
        {
            JsonValueKind.Object => new(JsonNodeKind.Object, raw, 0, raw.Length,
                members: element.EnumerateObject().Select(p => new KeyValuePair<string, SceneValue>(p.Name, From(p.Value))).ToList()),
            JsonValueKind.Array => new(JsonNodeKind.Array, raw, 0, raw.Length, items: element.EnumerateArray().Select(From).ToList()),
            JsonValueKind.String => new(JsonNodeKind.String, raw, 0, raw.Length, text: element.GetString()),
            JsonValueKind.Number => new(JsonNodeKind.Number, raw, 0, raw.Length),
            JsonValueKind.True or JsonValueKind.False => new(JsonNodeKind.Boolean, raw, 0, raw.Length, boolean: element.GetBoolean()),
            JsonValueKind.Null => new(JsonNodeKind.Null, raw, 0, raw.Length),
            _ => throw new ArgumentException("the element holds no value", nameof(element)),
        };
    }

    // The framework's element refuses these uses of the value: its errors. Kept out of the callers,
    // whose code would otherwise load the framework's types when it is prepared.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotAnObject(string name) => ToElement().TryGetProperty(name, out _);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotAString() => ToElement().GetString();

    private delegate bool NumberParser<T>(ReadOnlySpan<byte> text, out T value, out int used, char format);

    // A number is read as the framework's element reads it: the whole text, by the same parser.
    private bool TryGetNumber<T>(NumberParser<T> parse, out T value) where T : struct
    {
        if (Kind == JsonNodeKind.Number && parse(Raw, out value, out var used, default) && used == _length)
        {
            return true;
        }
        value = default;
        return false;
    }

    // The value at the cursor; none where the cursor refuses the text.
    private static SceneValue? TryRead(ref StrictJsonCursor json, byte[] utf8)
    {
        var first = true;
        var next = json.Peek();
        var start = json.Position;
        switch (next)
        {
            case (byte)'{':
                if (!json.TryEnterObject())
                {
                    return null;
                }
                var members = new List<KeyValuePair<string, SceneValue>>();
                while (json.TryNextMember(ref first, out var key))
                {
                    var name = Encoding.UTF8.GetString(key);
                    if (TryRead(ref json, utf8) is not { } member)
                    {
                        return null;
                    }
                    members.Add(new(name, member));
                }
                return json.Refused ? null : new(JsonNodeKind.Object, utf8, start, json.Position - start, members: members);
            case (byte)'[':
                if (!json.TryEnterArray())
                {
                    return null;
                }
                var items = new List<SceneValue>();
                while (json.TryNextElement(ref first))
                {
                    if (TryRead(ref json, utf8) is not { } item)
                    {
                        return null;
                    }
                    items.Add(item);
                }
                return json.Refused ? null : new(JsonNodeKind.Array, utf8, start, json.Position - start, items: items);
            case (byte)'"':
                string? text = null;
                return json.TryString(ref text) ? new(JsonNodeKind.String, utf8, start, json.Position - start, text: text) : null;
            case (byte)'t' or (byte)'f':
                var boolean = false;
                return json.TryBoolean(ref boolean) ? new(JsonNodeKind.Boolean, utf8, start, json.Position - start, boolean: boolean) : null;
            case (byte)'n':
                return json.TryNull() ? new(JsonNodeKind.Null, utf8, start, json.Position - start) : null;
            default:
                return json.TryNumber(out var number) ? new(JsonNodeKind.Number, utf8, start, number.Length) : null;
        }
    }
}
