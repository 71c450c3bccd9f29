/*
 * Compares JsonScalar.TryRead with System.Text.Json: each case states whether the plain reader
 * takes the value, and an accepted value must equal what Deserialize gives for the same element.
 * The enums cover numeric values, names, flags and an underlying type other than int.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Platform.Json;

namespace GameShell.Platform.Tests.Json;

public class JsonScalarTests
{
    public enum Mode
    {
        /// <summary>
        /// The values 0 and 5 leave a gap, so 5 is a defined value without being a position, while
        /// 7 is undefined and refused.
        /// </summary>
        First = 0,
        Second = 5,
    }

    /// <summary>
    /// Lets the cases show that a combined name such as "A, B" is refused even with enum names on.
    /// </summary>
    [Flags]
    public enum Bits
    {
        A = 1,
        B = 2,
    }

    /// <summary>
    /// An enum over byte is refused even for its defined value 1.
    /// </summary>
    public enum Small : byte
    {
        One = 1,
    }

    // json, type, with enum names (the scene's options), accepted by the plain reader
    public static TheoryData<string, Type, bool, bool> Cases => new()
    {
        { "\"你好\"", typeof(string), false, true },
        { "null", typeof(string), false, true },
        { "3", typeof(string), false, false },
        { "true", typeof(bool), false, true },
        { "false", typeof(bool), false, true },
        { "\"true\"", typeof(bool), false, false },
        { "null", typeof(bool), false, false },
        { "-3", typeof(int), false, true },
        { "2147483648", typeof(int), false, false },
        { "3.0", typeof(int), false, false },
        { "3e0", typeof(int), false, false },
        { "\"3\"", typeof(int), false, false },
        { "2147483648", typeof(long), false, true },
        { "1.5", typeof(float), false, true },
        { "1e40", typeof(float), false, true },
        { "-0.25e1", typeof(double), false, true },
        { "5", typeof(Mode), false, true },
        { "5", typeof(Mode), true, true },
        { "7", typeof(Mode), false, false },
        { "\"Second\"", typeof(Mode), true, true },
        { "\"Second\"", typeof(Mode), false, false },
        { "\"second\"", typeof(Mode), true, false },
        { "\"5\"", typeof(Mode), true, false },
        { "\"A, B\"", typeof(Bits), true, false },
        { "1", typeof(Small), false, false },
        { "[1]", typeof(int[]), false, false },
        { "{}", typeof(object), false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Plain_values_read_as_the_serializer_reads_them_and_others_are_refused(string json, Type type, bool enumNames, bool accepted)
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        if (enumNames)
        {
            // Integers stay allowed next to names, which the case reading 5 with enum names on
            // needs.
            options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        }
        using var doc = JsonDocument.Parse(json);

        var read = JsonScalar.TryRead(doc.RootElement, type, enumNames, out var value);

        Assert.Equal(accepted, read);
        if (read)
        {
            // The serializer is asked only about accepted values. Refusal means the plain reader
            // declines, not that the serializer would fail: it can read [1] as int[], for example.
            Assert.Equal(doc.RootElement.Deserialize(type, options), value);
        }
        else
        {
            // A refusal must leave no half-read value behind.
            Assert.Null(value);
        }
    }
}
