/*
 * Runs one table of inputs through the plain serializer, the fast readers and the entry points
 * callers use, and requires them to agree. Cases gives a record type, a text, its bytes and
 * whether the fast reader takes each form. Outcome turns a record or an exception into a string,
 * so successes and failures are compared in the same way. Two further tests cut the manifest at
 * every length and fill the records by reflection to check that no field is forgotten. False in
 * the table means the fast reader passes the input on, not that the input is invalid.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace GameShell.Tests.Config;

// The shell's fast reader of its records against the serializer with the shell's own metadata:
// what it reads must be what the serializer reads, and what it refuses goes to the serializer
// unchanged, for the flat settings, the manifest and a game's own records alike.
public sealed class ConfigReaderTests
{
    /// <summary>
    /// The second pack has no SplitCount, so a missing number is covered as well. The truncation
    /// test cuts this same text.
    /// </summary>
    private const string Full = """
        {"ResVersion":"1.0.3","ResVersion_Examine":"1.0.2","Version":"v3","Version_Examine":"v2","CheckVersion":"2.0","MinShellVersion":"1.2.0",
         "Packers":[{"Name":"Dll_Packer_12","Size":1000,"MD5":"aa","PackName":"Dll","Version":12,"SplitCount":3},{"Name":"Lua_Packer_4","Size":7,"MD5":"ab","PackName":"Lua","Version":4}],
         "Packers_Examine":[{"Name":"Dll_Packer_11","Size":900,"MD5":"bb","PackName":"Dll","Version":11,"SplitCount":0}],
         "Patchs":[{"Name":"Dll_Patch_10_12","Size":40,"MD5":"cc"},{"Name":"Dll_Patch_11_12","Size":30,"MD5":"dd"}]}
        """;

    /// <summary>
    /// The UTF-8 byte-order mark.
    /// </summary>
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    // The shell's serializer: its records from build-time metadata, a game's by reflection.
    private static readonly JsonSerializerOptions s_serializer = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ConfigJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    // record, text, its UTF-8 bytes, whether the reader reads the text itself, whether it reads the bytes
    public static TheoryData<Type, string, byte[], bool, bool> Cases
    {
        get
        {
            var data = new TheoryData<Type, string, byte[], bool, bool>();
            // Both local functions capture this variable, so assigning it further down switches
            // the record type for the rows that follow.
            var record = typeof(ResVersionConfig);
            // For valid UTF-8 the text and the bytes must be treated alike, so one flag serves
            // both.
            void Row(string json, bool reads) => data.Add(record, json, Encoding.UTF8.GetBytes(json), reads, reads);
            // For byte sequences whose two forms differ: decoding replaces invalid bytes with
            // U+FFFD, so the text can be readable where the bytes are not.
            void Bytes(byte[] utf8, bool readsText, bool readsBytes) => data.Add(record, Encoding.UTF8.GetString(utf8), utf8, readsText, readsBytes);

            // The manifest.
            Row(Full, true);
            Row("{}", true);
            // A rollout: its own lists of the same entries, and its share.
            Row("""{"Packers":[],"Rollout":{"Percent":10,"Version":13,"Packers":[{"Name":"Dll_Packer_13","Size":9,"MD5":"ee","PackName":"Dll","Version":13}],"Patchs":[{"Name":"Dll_Patch_12_13","Size":3,"MD5":"ff"}],"Later":[1]}}""", true);
            Row("""{"Rollout":null}""", true);
            Row(" \r\n\t{ \"ResVersion\" : \"1\" ,\n \"Patchs\" : [ ] } \n", true);
            // Unknown keys anywhere, whatever they hold; look-alike keys inside them are not fields.
            Row("""{"Extra":{"Packers":[{"Name":"x"}],"a":[1,[2,{}],"s"]},"Packers":[{"Name":"P","Unknown":[{"Size":"x"}],"Size":5,"More":{"b":null}}],"Tail":[true,false,null,1.5e300,-0.0]}""", true);
            // A patch entry has no pack fields, so their keys are unknown there; keys differ by case.
            Row("""{"Patchs":[{"Name":"p","PackName":"Dll","Version":"12","SplitCount":[1]}]}""", true);
            // Of these keys only Patchs is a field, so the wrongly typed values under the others
            // are skipped and one patch entry with default values remains.
            Row("""{"packers":[1],"RESVERSION":1,"Patchs":[{"name":5,"size":"x","md5":{}}]}""", true);
            // Keys that start with a dollar sign are ordinary unknown keys here; s_serializer sets
            // up no reference handling.
            Row("""{"$type":"x","$id":"1","Packers":[{"$ref":"1","Name":"n"}]}""", true);
            // Nulls.
            Row("""{"ResVersion":null,"Packers":null,"Patchs":[{"Name":null,"MD5":null}],"Packers_Examine":[]}""", true);
            // A null is taken for a string or a whole list, as in the row above, but not as a
            // manifest entry or as a number.
            Row("""{"Patchs":[null]}""", false);
            Row("""{"Patchs":[{"Name":"a"},null]}""", false);
            Row("""{"Patchs":[{"Size":null}]}""", false);
            Row("""{"Packers":[{"Version":null}]}""", false);
            // Escapes and text beyond ASCII.
            Row("""{"ResVersion":"a\"b\\c\/d\u00e9\n\t\u4E2D","Patchs":[{"Name":"\ud83d\ude00_Patch_1_2","MD5":"\u0041"}]}""", true);
            Row("""{"ResVersion":"版本","Packers":[{"Name":"包_Packer_1","PackName":"包","Version":1,"MD5":"😀"}]}""", true);
            Row("""{"\u0052esVersion":"x"}""", false);
            Row("""{"Patchs":[{"N\u0061me":"x"}]}""", false);
            // Four ways to break a surrogate pair: a high half alone, a low half alone, a high
            // half before an ordinary character, and one after other text.
            Row("""{"ResVersion":"\ud800"}""", false);
            Row("""{"ResVersion":"\udc00"}""", false);
            Row("""{"ResVersion":"\ud83d\u0041"}""", false);
            Row("""{"ResVersion":"x\ud83d"}""", false);
            Row("""{"ResVersion":"\b\f\r\/\u0000\uFFFF\uD83D\uDE00"}""", true);
            // Sixty repeats of nine characters make 540 that decode to 180, so a long value with
            // many escapes is covered.
            Row("{\"ResVersion\":\"" + string.Concat(Enumerable.Repeat("\\u4e2d\\n版", 60)) + "\"}", true);
            // The value of an unknown key is skipped without decoding, so the lone surrogate in it
            // does no harm, unlike in ResVersion above.
            Row("""{"Other":"\ud800\n\"x","键":[1]}""", true);
            Row("""{"ResVersion":"\x"}""", false);
            Row("""{"Other":"\u12"}""", false);
            Row("""{"Other":"\u12G4"}""", false);
            // The backslash escapes the closing quote, so the string never ends.
            Row("""{"Other":"\"}""", false);
            // Numbers at the edges of the fields' types, and numbers those types do not take.
            Row("""{"Packers":[{"Version":2147483647,"SplitCount":-2147483648,"Size":9223372036854775807}],"Patchs":[{"Size":-9223372036854775808},{"Size":-0},{"Size":0}]}""", true);
            // One above the largest int, 2147483647, which the row before still takes. The next
            // rows step over the other three limits in the same way.
            Row("""{"Packers":[{"Version":2147483648}]}""", false);
            Row("""{"Packers":[{"SplitCount":-2147483649}]}""", false);
            Row("""{"Patchs":[{"Size":9223372036854775808}]}""", false);
            Row("""{"Patchs":[{"Size":-9223372036854775809}]}""", false);
            // An integer field takes plain digits only, so a fraction or an exponent is refused
            // even where the value is whole.
            Row("""{"Patchs":[{"Size":1.0}]}""", false);
            Row("""{"Patchs":[{"Size":1e3}]}""", false);
            Row("""{"Patchs":[{"Size":"12"}]}""", false);
            Row("""{"Patchs":[{"Size":01}]}""", false);
            Row("""{"Packers":[{"Version":1.5}]}""", false);
            // Under an unknown key any well-formed JSON number may stand.
            Row("""{"Other":[-0,0.5,1e5,1E+5,1e-5,-1.5e10,0,123]}""", true);
            // Skipping still checks the grammar: a leading zero, a missing digit or a plus sign is
            // refused although no field would receive the value.
            Row("""{"Other":01}""", false);
            Row("""{"Other":1.}""", false);
            Row("""{"Other":.5}""", false);
            Row("""{"Other":-}""", false);
            Row("""{"Other":1e}""", false);
            Row("""{"Other":+1}""", false);
            Row("""{"Other":--1}""", false);
            Row("""{"Other":0x1}""", false);
            Row("""{"Other":NaN}""", false);
            Row("""{"Other":-Infinity}""", false);
            // A number has to be followed by a comma, a closing bracket or white space.
            Row("""{"Other":1true}""", false);
            // Values of another kind than the field's.
            Row("""{"ResVersion":1}""", false);
            Row("""{"ResVersion":true}""", false);
            Row("""{"ResVersion":{}}""", false);
            Row("""{"CheckVersion":["x"]}""", false);
            Row("""{"Version":12}""", false);
            Row("""{"Packers":{}}""", false);
            Row("""{"Packers":"x"}""", false);
            Row("""{"Packers":[1]}""", false);
            Row("""{"Patchs":[[]]}""", false);
            Row("""{"Packers":[{"Version":true}]}""", false);
            Row("""{"Packers":[{"Name":{"a":1}}]}""", false);
            Row("""{"Patchs":[{"MD5":false}]}""", false);
            // Not one JSON object.
            Row("null", false);
            Row("[]", false);
            Row("\"x\"", false);
            Row("1", false);
            Row("", false);
            Row("   ", false);
            Row("""{"ResVersion":"1",}""", false);
            Row("""{"Patchs":[{"Name":"a"},]}""", false);
            // Nothing but white space may follow the root object.
            Row("""{"ResVersion":"1"}{}""", false);
            Row("""{"ResVersion":"1"} x""", false);
            Row("/*c*/{}", false);
            Row("{\"ResVersion\":\"1\" // c\n}", false);
            Row("{'ResVersion':'1'}", false);
            // A control character must be escaped within a string; here it stands there raw.
            Row("{\"ResVersion\":\"a\u0001\"}", false);
            Row("""{"ResVersion":"1" """, false);
            Row("""{"Patchs":[{"Name":"a"}""", false);
            Row("""{"Other":tru}""", false);
            Row("""{"Other":nul}""", false);
            Row("""{"Other":True}""", false);
            Row("""{"Other":truex}""", false);
            Row("""{"Packers":nul}""", false);
            Row("""{"a" 1}""", false);
            Row("""{"a":}""", false);
            Row("""{:1}""", false);
            Row("""{"a":1,,"b":2}""", false);
            Row("""{"a":[1 2]}""", false);
            Row("""{"a":[1,]}""", false);
            Row("""{"a":{"b":1,}}""", false);
            // JSON white space is space, tab, line feed and carriage return; the NUL, form feed
            // and no-break space of these rows are none of them.
            Row("{\"a\":1}\0", false);
            Row("{\"a\":1}\f", false);
            Row("{\u00a0\"a\":1}", false);
            Row("""{"Patchs":[{},{}],"Packers":[{}]}""", true);
            // Depth: the root object and 63 arrays within it are the most either reads.
            Row("{\"X\":" + new string('[', 63) + new string(']', 63) + "}", true);
            // One array more than above makes 65 levels with the root object, past the limit of
            // 64.
            Row("{\"X\":" + new string('[', 64) + new string(']', 64) + "}", false);
            // The root, the Patchs list and the entry are three levels, so 61 arrays reach 64 and
            // the 62 of the next row go one too far.
            Row("{\"Patchs\":[{\"X\":" + new string('[', 61) + new string(']', 61) + "}]}", true);
            Row("{\"Patchs\":[{\"X\":" + new string('[', 62) + new string(']', 62) + "}]}", false);
            // Repeated keys: the last one wins, lists included.
            Row("""{"ResVersion":"a","ResVersion":"b"}""", true);
            // The second list replaces the first, so only b and c remain; the entries are not
            // joined.
            Row("""{"Patchs":[{"Name":"a"}],"Patchs":[{"Name":"b"},{"Name":"c"}]}""", true);
            Row("""{"Patchs":[{"Name":"a"}],"Patchs":null}""", true);
            // The same rule holds within an entry: Version ends as 2, and Name ends as null.
            Row("""{"Packers":[{"Version":1,"Version":2,"Name":"x","Name":null}]}""", true);
            // Encodings: one byte-order mark is skipped on the bytes only; bytes that are not UTF-8.
            Bytes([.. s_bom, .. Encoding.UTF8.GetBytes(Full)], false, true);
            // Only one mark is skipped; the second is then content that is not JSON.
            Bytes([.. s_bom, .. s_bom, .. "{}"u8], false, false);
            // 0xFF can occur nowhere in UTF-8. In the text form it has become U+FFFD, an ordinary
            // character, so there the row is read.
            Bytes([.. """{"ResVersion":" """u8, 0xFF, .. "\"}"u8], true, false);
            // The serializer skips an unknown value without decoding it; the reader refuses it.
            Bytes([.. """{"Other":" """u8, 0xC3, .. "\"}"u8], true, false);
            // These three bytes would encode the surrogate U+D800, which UTF-8 does not allow;
            // here they stand in a key.
            Bytes([.. "{\""u8, 0xED, 0xA0, 0x80, .. "\":1}"u8], true, false);
            // An overlong two-byte form of the slash, which is not valid UTF-8.
            Bytes([.. """{"ResVersion":" """u8, 0xC0, 0xAF, .. "\"}"u8], true, false);

            // The application configuration: every kind of field it has.
            record = typeof(AppConfig);
            // CDN ends as "last", because the later key wins and "cdn" is a different, unknown
            // key.
            Row("""{"AppType":7,"CDN":"x","cdn":"lower","UpdateType":2,"Online":true,"GameName":"游戏","Unknown":{"a":[1]},"CDN":"last"}""", true);
            Row("""{"CDN":null,"AppVersion":"1.0"}""", true);
            // The fast reader takes an enum by its number only.
            Row("""{"UpdateType":"Update"}""", false);
            // A number beyond the ones it knows is refused too, so the serializer decides what
            // callers get.
            Row("""{"UpdateType":9}""", false);
            Row("""{"UpdateType":1.0}""", false);
            Row("""{"PackCheckLevel":1,"PackMode":1,"Debug":false,"SDKLogin":true}""", true);
            Row("""{"PackCheckLevel":2}""", false);
            Row("""{"PackMode":-1}""", false);
            Row("""{"Online":"true"}""", false);
            Row("""{"Online":1}""", false);
            // Null has no place in a bool or an int, while the strings above take it.
            Row("""{"Online":null}""", false);
            Row("""{"AppType":null}""", false);
            Row("""{"AppType":2147483648}""", false);
            Row("""{"CDN":1}""", false);
            // Unlike the key Unknown above, which is skipped, this key sends the whole record to
            // the serializer.
            Row("""{"IsExamine":true}""", false);
            // The largest long and the smallest int.
            Row("""{"ManifestMaxBytes":9223372036854775807,"GatewayPort":-2147483648}""", true);
            Row("""{"ManifestMaxBytes":1e3}""", false);
            // Doubles take the forms the integer fields refuse: fractions, exponents with either
            // sign, and a negative zero.
            Row("""{"RetryFirstDelay":0.1,"RetryMaxDelay":30,"RetryJitter":-0,"DownloadMinRate":1E+3,"DownloadRateWindow":2.5e-1}""", true);
            // The largest finite double, the smallest above zero, and a value so small that it
            // becomes zero; none of them is an error.
            Row("""{"RetryFirstDelay":1.7976931348623157e308,"RetryMaxDelay":4.9e-324,"RetryJitter":1e-400}""", true);
            // The digits spell the exact value of the double nearest to 0.1, with a stray 1 far
            // behind them. Both readers must round this to the same double.
            Row("""{"RetryFirstDelay":0.1000000000000000055511151231257827021181583404541015625000000000000000001}""", true);
            // Four hundred nines after the point round to 1, so length alone is no reason to
            // refuse a number.
            Row("{\"RetryMaxDelay\":0." + new string('9', 400) + "}", true);
            // The same digits before the point are close to 1e400, beyond the largest double, and
            // are refused rather than read as infinity.
            Row("{\"RetryMaxDelay\":" + new string('9', 400) + "}", false);
            // Slightly above the largest double, and far enough to round to infinity.
            Row("""{"RetryFirstDelay":1.7976931348623159e308}""", false);
            Row("""{"RetryFirstDelay":-1e400}""", false);
            Row("""{"RetryFirstDelay":"0.5"}""", false);
            Row("""{"RetryFirstDelay":NaN}""", false);
            Row("""{"RetryFirstDelay":.5}""", false);
            // In a list of strings a null entry is taken, unlike a null entry in the manifest's
            // lists.
            Row("""{"ResVersionPublicKeys":["k1","键2",null],"ResVersionPublicKey":"k0"}""", true);
            Row("""{"ResVersionPublicKeys":null}""", true);
            Row("""{"ResVersionPublicKeys":[]}""", true);
            Row("""{"ResVersionPublicKeys":["k1",2]}""", false);
            Row("""{"ResVersionPublicKeys":"k1"}""", false);
            Row("""{"ResVersionPublicKeys":[["k1"]]}""", false);
            Row("""{"ResVersionPublicKeys":["k1",]}""", false);
            Row("""{"CDN":"\ud800"}""", false);
            Row("""{"ResVersionPublicKeys":["\udc00"]}""", false);
            Row("""{"CDN":"a\u00e9\n\ud83d\ude00"}""", true);
            Row("""{"\u0043DN":"x"}""", false);
            Row(" {\n\t\"CDN\" : \"x\" } ", true);
            Row("null", false);
            Row("[1]", false);
            Row("", false);
            Row("""{"CDN":"x",}""", false);
            Row("""{"CDN":"x"}{}""", false);
            Bytes([.. s_bom, .. """{"CDN":"x"}"""u8], false, true);
            Bytes([.. """{"CDN":" """u8, 0xFF, .. "\"}"u8], true, false);

            // The driver's texts: absent keys keep their defaults.
            record = typeof(DriverLangConfig);
            Row("{}", true);
            Row("""{"Sure":"OK"}""", true);
            // Only an absent key keeps its default; an explicit null overwrites it.
            Row("""{"Retry":null,"Cancel":"否"}""", true);
            Row("""{"Sure":["OK"]}""", false);

            // A game's own records, read by reflection.
            record = typeof(GameRecord);
            Row("""{"Scale":1.5,"Ratio":-2.5e-3,"Big":-9,"Other":[1]}""", true);
            // The largest finite float. The next row is just far enough above it to round to
            // infinity, so it is refused even though a double could hold it.
            Row("""{"Scale":3.4028235e38}""", true);
            Row("""{"Scale":3.4028236e38}""", false);
            // 1e-50 is too small for a float and becomes zero, which is accepted as it is for
            // doubles.
            Row("""{"Scale":1e-50,"Ratio":1}""", true);
            // Fixed is read-only, Level is a property and Counts is a list of numbers: each is
            // known by name but not read by the fast reader, so the record is passed on.
            Row("""{"Fixed":3}""", false);
            Row("""{"Level":3}""", false);
            Row("""{"Counts":[1]}""", false);
            // Even null is refused here, so it is the field's type and not its value that counts.
            Row("""{"Counts":null}""", false);
            record = typeof(RenamingRecord);
            Row("""{"Alias":"x"}""", false);
            // Other is a plain string field, yet it is refused as well: one renamed field is
            // enough to leave the whole type to the serializer.
            Row("""{"Other":"y"}""", false);
            record = typeof(StrictRecord);
            // The type forbids unknown keys, so skipping Extra would hide an error that the
            // serializer reports.
            Row("""{"Name":"x","Extra":1}""", false);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_what_the_serializer_reads_and_hands_it_the_rest(Type record, string text, byte[] utf8, bool readsText, bool readsBytes)
    {
        // The serializer does not skip a byte-order mark in a span, so one is cut off for the
        // direct comparison; the shell's entry points below get the bytes with it.
        var bomless = utf8.AsSpan().StartsWith(s_bom) ? utf8[s_bom.Length..] : utf8;
        // The record type is known only at run time, so the generic method is bound by reflection.
        // Calling it through a delegate lets a failed assertion surface as it is, not wrapped in a
        // TargetInvocationException.
        var shell = (Func<byte[], string, string[]>)Delegate.CreateDelegate(typeof(Func<byte[], string, string[]>),
            typeof(ConfigReaderTests).GetMethod(nameof(ShellOutcomes), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(record));
        var shellOutcomes = shell(utf8, text);

        // Index 0 holds the outcome from the bytes, index 1 the one from the text.
        AssertAsSerializer(Outcome(() => JsonSerializer.Deserialize(bomless, record, s_serializer)), FastRead(record, bomless), readsBytes, shellOutcomes[0]);
        AssertAsSerializer(Outcome(() => JsonSerializer.Deserialize(text, record, s_serializer)), FastRead(record, text), readsText, shellOutcomes[1]);
    }

    [Fact]
    public void Text_with_a_lone_surrogate_goes_to_the_serializer()
    {
        // Built here: theory data would reach the test with the surrogate already replaced.
        foreach (var (record, key) in new[] { (typeof(ResVersionConfig), "ResVersion"), (typeof(AppConfig), "CDN") })
        {
            var text = "{\"" + key + "\":\"" + '\uD800' + "\"}";
            // Only the outcome from the text is used; the empty bytes just fill the parameter.
            var shellOutcomes = record == typeof(ResVersionConfig) ? ShellOutcomes<ResVersionConfig>([], text) : ShellOutcomes<AppConfig>([], text);

            AssertAsSerializer(Outcome(() => JsonSerializer.Deserialize(text, record, s_serializer)), FastRead(record, text), false, shellOutcomes[1]);
        }
    }

    [Fact]
    public void Truncated_manifest_is_refused_at_every_length_and_fails_as_bad_json()
    {
        var utf8 = Encoding.UTF8.GetBytes(Full);

        // Stops before the full length, where the text would be valid; the longest cut lacks only
        // the last brace.
        for (var length = 0; length < utf8.Length; length++)
        {
            var cut = utf8[..length];
            // A null result is a refusal. The two calls below then go through the serializer,
            // whose JsonException must reach the caller.
            Assert.Null(ResVersionConfigReader.TryRead(cut));
            Assert.Throws<JsonException>(() => ResVersionConfigReader.Read(cut));
            Assert.Throws<JsonException>(() => GameShell.Config.ToObject<ResVersionConfig>(cut));
        }
    }

    [Theory]
    [InlineData(typeof(ResVersionConfig))]
    [InlineData(typeof(AppConfig))]
    [InlineData(typeof(DriverLangConfig))]
    public void Every_field_the_serializer_writes_is_read_back(Type record)
    {
        // Filled by reflection, so a field added to the records later is covered without this test knowing it.
        var json = ((GameShell.Config)Filled(record)).ToJson();

        // A field missing from the fast reader shows up here: it would be skipped or refused, and
        // the checks below would fail.
        var read = FastRead(record, Encoding.UTF8.GetBytes(json));

        Assert.NotNull(read);
        Assert.Equal(json, read.ToJson());
    }

    /// <summary>
    /// Gives the fields different values, so that two mixed-up fields are noticed. The seed spreads
    /// the numbers: with seed 0 the third field gets 3, and if it is a list its entries start from
    /// 300 and 400.
    /// </summary>
    private static object Filled(Type type, int seed = 0)
    {
        var record = Activator.CreateInstance(type)!;
        var n = seed * 100;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            n++;
            // Integers lie near the ends of their ranges, so a reading through a narrower type
            // fails. The arm for string lists must precede the one for other lists, which fills
            // its entries as records. A field of an unlisted type throws, so whoever adds one has
            // to extend this and the reader.
            field.SetValue(record, field.FieldType switch
            {
                var t when t == typeof(string) => $"{type.Name}.{field.Name} 值 {n}",
                var t when t == typeof(int) => int.MinValue + n,
                var t when t == typeof(long) => long.MaxValue - n,
                var t when t == typeof(bool) => n % 2 == 0,
                var t when t == typeof(double) => n + 0.1,
                { IsEnum: true } t => Enum.GetValues(t).GetValue(n % Enum.GetValues(t).Length),
                var t when t == typeof(RolloutConfig) => Filled(t, n),
                var t when t == typeof(List<string>) => new List<string> { $"{type.Name}.{field.Name} 键 {n}", "" },
                { IsGenericType: true } t when t.GetGenericTypeDefinition() == typeof(List<>) => ListOf(t.GetGenericArguments()[0], n),
                var t => throw new NotSupportedException($"{type.Name}.{field.Name} is a {t.Name}: give it a value here and a reading in the fast reader"),
            });
        }
        return record;
    }

    /// <summary>
    /// Two entries with different seeds show that the order is kept and that values do not leak
    /// from one entry to the next.
    /// </summary>
    private static IList ListOf(Type element, int seed)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        list.Add(Filled(element, seed));
        list.Add(Filled(element, seed + 1));
        return list;
    }

    /// <summary>
    /// Stands for a null result. It is neither JSON nor in the form of an exception text, so no
    /// other outcome equals it.
    /// </summary>
    private const string NoRecord = "(no record)";

    // What the shell's fast path reads, as its callers choose: the manifest's reader for the manifest, the flat reader for the rest.
    private static GameShell.Config? FastRead(Type record, byte[] utf8) =>
        record == typeof(ResVersionConfig) ? ResVersionConfigReader.TryRead(utf8) : ConfigReader.TryRead(record, utf8);

    private static GameShell.Config? FastRead(Type record, string text) =>
        record == typeof(ResVersionConfig) ? ResVersionConfigReader.TryRead(text) : ConfigReader.TryRead(record, text);

    // What callers of the shell see from the bytes and from the text: every entry gives the same outcome.
    private static string[] ShellOutcomes<T>(byte[] utf8, string text) where T : GameShell.Config
    {
        // Outcomes are collected as strings, so entry points that throw can be compared like those
        // that return.
        string[] bytes = [Outcome(() => GameShell.Config.ToObject<T>(utf8))];
        string[] texts = [Outcome(() => GameShell.Config.ToObject<T>(text))];
        if (typeof(T) == typeof(ResVersionConfig))
        {
            // The manifest has a second entry point, which must not differ from the general one.
            bytes = [.. bytes, Outcome(() => ResVersionConfigReader.Read(utf8))];
            texts = [.. texts, Outcome(() => ResVersionConfigReader.Read(text))];
        }
        // Since the outcomes are shown to be equal here, returning the first of each is enough.
        Assert.All(bytes, b => Assert.Equal(bytes[0], b));
        Assert.All(texts, t => Assert.Equal(texts[0], t));
        return [bytes[0], texts[0]];
    }

    private static void AssertAsSerializer(string serializer, GameShell.Config? read, bool reads, string shell)
    {
        // Checked in both directions: a reader that took more than the table says could pass the
        // comparison below unnoticed.
        Assert.Equal(reads, read != null);
        if (read != null)
        {
            // Skipped for a refusal, where the serializer's outcome counts.
            Assert.Equal(serializer, read.ToJson());
        }
        // What callers see: the serializer's record or error; a JSON null is no manifest.
        if (serializer == NoRecord)
        {
            // The serializer returns null for a JSON null without an error, but the shell must
            // throw, so just the exception's type is compared.
            Assert.StartsWith(nameof(JsonException), shell, StringComparison.Ordinal);
        }
        else
        {
            // For a failure the strings hold type and message, so callers must see the
            // serializer's own error text.
            Assert.Equal(serializer, shell);
        }
    }

    /// <summary>
    /// Gives the record's JSON, NoRecord for null, or the exception's type and message. Every
    /// exception is caught, so an unexpected one appears as a mismatch in the comparison.
    /// </summary>
    private static string Outcome(Func<object?> read)
    {
        try
        {
            return ((GameShell.Config?)read())?.ToJson() ?? NoRecord;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>
    /// Mixes numbers the fast reader takes, in Scale, Ratio and Big, with three members that make
    /// it pass the record on.
    /// </summary>
    public sealed class GameRecord : GameShell.Config
    {
        public float Scale;
        public double Ratio;
        public long Big;
        public readonly int Fixed;
        public List<int>? Counts;

        public int Level { get; set; }
    }

    /// <summary>
    /// The serializer knows Name only by the key Alias, which a reader going by field names would
    /// miss.
    /// </summary>
    public sealed class RenamingRecord : GameShell.Config
    {
        [JsonPropertyName("Alias")]
        public string? Name;

        public string? Other;
    }

    /// <summary>
    /// Disallow makes the serializer fail on an unknown key instead of skipping it.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed class StrictRecord : GameShell.Config
    {
        public string? Name;
    }
}
