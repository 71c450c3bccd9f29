using System.Reflection;
using System.Text;
using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>
/// The shell's one fast reader of its JSON records, over <see cref="StrictJsonCursor"/>: the
/// serializer's first use, even from build-time metadata, compiles hundreds of methods at
/// start-up, where the settings and the manifest are read. It reads as the serializer does: keys
/// match field names exactly, unknown keys and whatever they hold are skipped, the last of repeated
/// keys wins. What it is not sure of it refuses (gives no record), and the caller hands the whole
/// input to the serializer, whose result or error stands. A record's keys are read by a
/// <see cref="KeyReader{T}"/>: by reflection for flat records (public fields of plain types and
/// lists of strings), or one written for the record (the manifest's, whose 100k entries are too many
/// for reflection, and the application configuration's and the player's texts', read before the first frame).
/// </summary>
internal static class ConfigReader
{
    /// <summary>Reads the value of <paramref name="key"/> at the cursor into the record; false where the input is refused.</summary>
    public delegate bool KeyReader<in T>(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, T record);

    /// <summary>Reads the list element at the cursor; false where the input is refused.</summary>
    public delegate bool ItemReader<T>(ref StrictJsonCursor json, out T item);

    // Throws on text that cannot be UTF-8 (a lone surrogate), as the serializer's own transcoding does.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A flat record of <paramref name="type"/> from <paramref name="utf8"/> (no byte-order mark), or none when the serializer must read it.</summary>
    public static Config? TryRead(Type type, ReadOnlySpan<byte> utf8) =>
        type == typeof(AppConfig) ? AppConfigReader.TryRead(utf8)
        : type == typeof(DriverLangConfig) ? DriverLangConfigReader.TryRead(utf8)
        : New(type) is { } record ? TryRead(utf8, record, ReadField) : null;

    /// <summary>A flat record of <paramref name="type"/> from the text <paramref name="json"/>, or none when the serializer must read it.</summary>
    public static Config? TryRead(Type type, string json) =>
        type == typeof(AppConfig) ? AppConfigReader.TryRead(json)
        : type == typeof(DriverLangConfig) ? DriverLangConfigReader.TryRead(json)
        : New(type) is { } record ? TryRead(json, record, ReadField) : null;

    /// <summary><paramref name="record"/> filled from <paramref name="utf8"/> (no byte-order mark), or none when the serializer must read it.</summary>
    public static T? TryRead<T>(ReadOnlySpan<byte> utf8, T record, KeyReader<T> readKey) where T : class
    {
        var json = new StrictJsonCursor(utf8);
        return TryReadObject(ref json, record, readKey) && json.AtEnd() ? record : null;
    }

    /// <summary><paramref name="record"/> filled from the text <paramref name="json"/>, or none when the serializer must read it.</summary>
    public static T? TryRead<T>(string json, T record, KeyReader<T> readKey) where T : class
    {
        byte[] utf8;
        try
        {
            utf8 = s_strictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
        return TryRead(utf8, record, readKey);
    }

    /// <summary>Reads the object at the cursor into <paramref name="record"/>, key by key.</summary>
    public static bool TryReadObject<T>(ref StrictJsonCursor json, T record, KeyReader<T> readKey)
    {
        if (!json.TryEnterObject())
        {
            return false;
        }
        var first = true;
        while (json.TryNextMember(ref first, out var key))
        {
            if (!readKey(ref json, key, record))
            {
                return false;
            }
        }
        return !json.Refused;
    }

    /// <summary>Reads a list, or a null, at the cursor into <paramref name="field"/>, each element by <paramref name="readItem"/>.</summary>
    public static bool TryReadList<T>(ref StrictJsonCursor json, ref List<T>? field, ItemReader<T> readItem)
    {
        if (json.TryNull())
        {
            field = null;
            return true;
        }
        if (!json.TryEnterArray())
        {
            return false;
        }
        var list = new List<T>();
        var first = true;
        while (json.TryNextElement(ref first))
        {
            if (!readItem(ref json, out var item))
            {
                return false;
            }
            list.Add(item);
        }
        field = list;
        return !json.Refused;
    }

    /// <summary>Reads list elements that are records made by <paramref name="create"/>; a null element goes to the serializer, which keeps it in the list.</summary>
    public static ItemReader<T> Records<T>(Func<T> create, KeyReader<T> readKey) => (ref StrictJsonCursor json, out T item) =>
    {
        item = create();
        return TryReadObject(ref json, item, readKey);
    };

    // A record the flat reader may fill: one it can make, whose JSON shape its public fields give.
    // Attributes that rename, add or reshape members, or change the type's handling, are left to
    // the serializer; an attributed field or a property is refused only where a key names it.
    private static Config? New(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is not { } constructor
            || type.IsDefined(typeof(JsonAttribute), inherit: true)
            || type.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).Any(Reshapes))
        {
            return null;
        }
        return (Config)constructor.Invoke(null);
    }

    private static bool Reshapes(MemberInfo member) =>
        member.GetCustomAttributes(typeof(JsonAttribute), inherit: true).Any(a => a is not JsonIgnoreAttribute);

    private static bool ReadField(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, Config record)
    {
        var type = record.GetType();
        var name = Encoding.UTF8.GetString(key);
        FieldInfo? field;
        bool property;
        try
        {
            field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            property = field == null && type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) != null;
        }
        catch (AmbiguousMatchException)
        {
            return false;
        }
        if (field == null)
        {
            // An unknown key is skipped, as the serializer does; a property is left to it.
            return !property && json.TrySkipValue();
        }
        if (field.IsInitOnly || field.IsDefined(typeof(JsonAttribute), inherit: true)
            || !TryReadValue(ref json, field.FieldType, out var value))
        {
            return false;
        }
        field.SetValue(record, value);
        return true;
    }

    // A plain value (null stays null for a string, as the serializer reads it), or a list of
    // strings (the manifest keys).
    private static bool TryReadValue(ref StrictJsonCursor json, Type type, out object? value)
    {
        value = null;
        return type == typeof(string) ? Read<string?>(ref json, static (ref j, ref v) => j.TryString(ref v), out value)
            : type == typeof(List<string>) ? Read<List<string>?>(ref json, static (ref j, ref v) => TryReadList(ref j, ref v, ReadString), out value)
            : type == typeof(bool) ? Read<bool>(ref json, static (ref j, ref v) => j.TryBoolean(ref v), out value)
            : type == typeof(int) ? Read<int>(ref json, static (ref j, ref v) => j.TryInt32(ref v), out value)
            : type == typeof(long) ? Read<long>(ref json, static (ref j, ref v) => j.TryInt64(ref v), out value)
            : type == typeof(double) ? Read<double>(ref json, static (ref j, ref v) => j.TryFloatingPoint(ref v), out value)
            : type == typeof(float) ? Read<float>(ref json, static (ref j, ref v) => j.TryFloatingPoint(ref v), out value)
            : type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int) && TryReadEnum(ref json, type, out value);
    }

    private delegate bool ValueReader<T>(ref StrictJsonCursor json, ref T value);

    private static bool Read<T>(ref StrictJsonCursor json, ValueReader<T> read, out object? value)
    {
        T typed = default!;
        var isRead = read(ref json, ref typed);
        value = typed;
        return isRead;
    }

    // Only a number naming one of the enum's members.
    private static bool TryReadEnum(ref StrictJsonCursor json, Type type, out object? value)
    {
        var number = 0;
        var read = json.TryInt32(ref number) && Enum.IsDefined(type, number);
        value = read ? Enum.ToObject(type, number) : null;
        return read;
    }

    /// <summary>Reads a list element that is a string; a list of strings may hold nulls, as the serializer reads it.</summary>
    public static bool ReadString(ref StrictJsonCursor json, out string item)
    {
        string? text = null;
        var read = json.TryString(ref text);
        item = text!;
        return read;
    }
}
