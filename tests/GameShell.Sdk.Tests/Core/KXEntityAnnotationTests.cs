/*
 * Pins down how key attributes on the public fields of KXParam subclasses steer reading JSON,
 * writing JSON and building URL queries. The private entity classes at the end each carry one
 * arrangement of attributes; a test fills one from text or by assignment and compares the exact
 * result. A member that no field takes goes to the string map, seen through getDictionary, unless
 * the class drops it. Output follows the order in which fields are declared, so moving a field
 * changes the expected texts.
 */
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Core;

[Collection(SdkProcessCollection.Name)]
public class KXEntityAnnotationTests
{
    /// <summary>
    /// Each member exercises one rule: "NM" differs in case from its key, "lvl" and "level" compete
    /// for one field, the scores mix kinds of number with a null, and "extra" matches nothing.
    /// </summary>
    private const string ProfileText =
        "{\"uid\":\"u1\",\"NM\":\"n\",\"lvl\":5,\"level\":6,\"secret\":\"s\",\"vip\":\"1\",\"scores\":[1,\"2\",3.7,null],"
        + "\"child\":{\"a\":\"b\"},\"day\":\"friday\",\"big\":\"123\",\"extra\":\"e\"}";

    [Fact]
    public void Reading_honours_the_in_keys_and_leaves_out_keys_to_the_maps()
    {
        var profile = new Profile(ProfileText);
        // level takes 6 from "level", since "lvl" is its key for writing only. secret is read
        // normally because its attribute concerns writing.
        Assert.Equal(("u1", "n", 6, "s"), (profile.id, profile.name, profile.level, profile.secret));
        Assert.True(profile.vip);
        // The text "2" is converted, 3.7 is cut to 3 and the null is left out.
        Assert.Equal([1, 2, 3], profile.scores);
        Assert.Equal("b", profile.child!.get("a"));
        Assert.Equal(DayOfWeek.Friday, profile.day);
        Assert.Equal(123L, profile.big);
        Assert.Equal(["lvl", "extra"], profile.getDictionary().Keys);
    }

    [Fact]
    public void Writing_uses_out_keys_first_and_skips_out_ignored_fields()
    {
        var profile = new Profile
        {
            id = "u1",
            name = "n",
            level = 6,
            secret = "s",
            scores = [1, 2],
            child = new KXParam("{\"a\":\"b\"}"),
            day = DayOfWeek.Friday,
            big = 1234567890123456789,
        };
        // Of "user_id|uid" the first key is written. name has keys for reading only, so its field
        // name is used. The enum becomes its number, and vip appears although it is false.
        Assert.Equal(
            "{\"user_id\":\"u1\",\"name\":\"n\",\"lvl\":6,\"vip\":false,\"scores\":[1,2],\"child\":{\"a\":\"b\"},\"day\":5,\"big\":1234567890123456789}",
            profile.toJson());
        // A double cannot hold these 19 digits exactly, so the round trip shows that the number
        // stays a long.
        Assert.Equal(1234567890123456789, new Profile(profile.toJson()).big);
    }

    [Fact]
    public void The_url_query_uses_whole_key_texts_and_keeps_out_ignored_fields()
    {
        var profile = new Profile { id = "u1", level = 6, secret = "s" };
        // Unlike JSON, the query escapes the whole text "user_id|uid" as one key and includes
        // secret. Null fields are left out, while false and zero are written.
        Assert.Equal("user_id%7cuid=u1&lvl=6&secret=s&vip=False&day=0&big=0", profile.ToUrlQuery());
    }

    [Fact]
    public void Get_looks_in_the_string_map_then_the_fields_then_the_object_map()
    {
        var profile = new Profile { id = "f", level = 3 };
        Assert.Equal("f", profile.get("ID"));
        Assert.Equal("3", profile.get("level"));
        Assert.Null(profile.get("name"));
        profile.put("ID", "map");
        // The map is asked first and ignores case, so "ID" put there now hides the field id.
        Assert.Equal("map", profile.get("id"));
        profile.putObj("name", "obj");
        // The exact name stops at the null field and gives null, while "NAME" passes on to the
        // object map.
        Assert.Null(profile.get("name"));
        Assert.Equal("obj", profile.get("NAME"));
        Assert.Equal("[1,2]", new Profile { scores = [1, 2] }.get("scores"));
    }

    [Fact]
    public void An_ignored_field_drops_unmatched_members_and_hides_later_annotated_fields()
    {
        var guarded = new Guarded("{\"before\":\"1\",\"hidden\":\"2\",\"k\":\"3\",\"plain\":\"4\",\"other\":\"5\",\"w\":\"6\"}");
        // keyed and w stay null because they have attributes and come after the ignored field;
        // plain has none and is still read.
        Assert.Equal(("1", null, null, "4", null), (guarded.before, guarded.hidden, guarded.keyed, guarded.plain, guarded.w));
        Assert.Empty(guarded.getDictionary());
        guarded.hidden = "h";
        guarded.keyed = "x";
        guarded.w = "out";
        // When writing, only hidden itself is left out. The fields after it are written as usual.
        Assert.Equal("{\"before\":\"1\",\"k\":\"x\",\"plain\":\"4\",\"w\":\"out\"}", guarded.toJson());
        Assert.Equal("before=1&k=x&plain=4&w=out", guarded.ToUrlQuery());
    }

    [Fact]
    public void Instance_kinds_add_reading_and_writing_keys()
    {
        // With no kind chosen, the AltKey attribute is not consulted, so "alt" counts as an
        // unmatched member.
        var plain = new Aliased("{\"alt\":\"1\"}");
        Assert.Null(plain.v);
        Assert.Equal("1", plain.getDictionary()["alt"]);

        var keyed = new Aliased();
        // This sets the kind for both reading and writing. Resetting it brings back the JsonKey
        // name, and the type argument of toJson chooses a kind for that one call.
        keyed.setCustomAttributeJsonKey<AltKeyAttribute>();
        keyed.fromJson("{\"alt\":\"1\"}");
        Assert.Equal("1", keyed.v);
        Assert.Equal("{\"alt\":\"1\"}", keyed.toJson());
        Assert.Equal("alt=1", keyed.ToUrlQuery());
        Assert.Equal(typeof(AltKeyAttribute), keyed.getCustomAttributeJsonKey());
        keyed.setCustomAttributeJsonKeyNull();
        Assert.Equal("{\"main\":\"1\"}", keyed.toJson());
        Assert.Equal("{\"alt\":\"1\"}", keyed.toJson<AltKeyAttribute>());

        var readOnly = new Aliased();
        // Only reading uses the alternative key here, so a value read from "alt" is written as
        // "main".
        readOnly.setCustomAttributeJsonKeyInType(typeof(AltKeyAttribute));
        readOnly.fromJson("{\"alt\":\"2\"}");
        Assert.Equal("{\"main\":\"2\"}", readOnly.toJson());

        var written = new Aliased { v = "3" };
        written.setCustomAttributeJsonKeyOut<AltKeyAttribute>();
        Assert.Equal("{\"alt\":\"3\"}", written.toJson());
        Assert.Throws<ArgumentException>(() => written.setCustomAttributeJsonKeyType(typeof(string)));
    }

    [Fact]
    public void A_recorded_parse_type_reads_a_field_as_a_subclass()
    {
        var profile = new Profile();
        profile.setParseKeyType("child", typeof(Guarded));
        // A type recorded for a string field has no effect: name is still read as text.
        profile.setParseKeyType("name", typeof(Guarded));
        profile.fromJson("{\"child\":{\"plain\":\"p\",\"x\":\"dropped\"},\"nm\":\"n\"}");
        // IsType demands exactly Guarded, although the field is declared as KXParam.
        Assert.Equal("p", Assert.IsType<Guarded>(profile.child).plain);
        Assert.Equal("n", profile.name);
        Assert.Equal(typeof(Guarded), profile.getParseKeyType("CHILD"));
        profile.setParseKeyType("child", null);
        Assert.Null(profile.getParseKeyType("child"));
    }

    [Fact]
    public void Refused_values_and_unsupported_types_are_logged_and_the_member_dropped_or_passed_on()
    {
        using var log = new LogCapture();
        // The two failures end differently: the refused value for scores is dropped, while link,
        // whose type is not handled, is passed on to the string map.
        var odd = new Odd("{\"scores\":5,\"link\":\"x\"}");
        Assert.Null(odd.scores);
        Assert.Equal("x", odd.getDictionary()["link"]);
        Assert.False(odd.getDictionary().ContainsKey("scores"));
        // Log texts are compared letter for letter, spelling included.
        Assert.Contains("KXJson SetValue({}, 5) err: scores takes a list and the value is not an array", log.Infos);
        Assert.Contains("KXJson not surpport type: Uri", log.Infos);
        // Clearing separates the messages of reading from those of writing, which must log exactly
        // one.
        log.Sink.Clear();
        odd.link = new Uri("http://127.0.0.1/");
        // The Uri in the field cannot be written, so the map entry kept from reading supplies
        // "link".
        Assert.Equal("{\"link\":\"x\"}", odd.toJson());
        Assert.Equal(["KXJson not surpport type: Uri"], log.Infos);
    }

    /// <summary>
    /// A row holds the JSON and the expected content of each list, where null means that the field
    /// was never set. An object in place of an array leaves the list null, while an empty array
    /// gives an empty list.
    /// </summary>
    public static TheoryData<string, string[]?, string[]?> ListFields => new()
    {
        // Entity elements that are not objects still give an (empty) entity each.
        { "{\"members\":[{\"a\":\"1\"},null,5,\"x\",{\"a\":\"2\"}]}", ["1", "", "", "", "2"], null },
        { "{\"members\":[]}", [], null },
        { "{\"members\":{\"a\":\"1\"}}", null, null },
        // Other elements: null and what cannot be converted are left out.
        { "{\"names\":[\"x\",null,7,true]}", null, ["x", "7", "True"] },
    };

    [Theory]
    [MemberData(nameof(ListFields))]
    public void List_fields_read_one_element_per_entity_and_leave_out_null_scalars(string json, string[]? members, string[]? names)
    {
        var roster = new Roster(json);
        // An entity without "a" is shown as an empty string, so empty entities are counted too.
        Assert.Equal(members, roster.members?.Select(m => m.get("a") ?? "").ToArray());
        Assert.Equal(names, roster.names?.ToArray());
    }

    private sealed class Roster : KXParam
    {
        public List<KXParam>? members = null;

        public List<string>? names = null;

        public Roster(string json)
            : base(json)
        {
        }
    }

    [AttributeUsage(AttributeTargets.Field)]
    private sealed class AltKeyAttribute(string key) : BaseKeyAttribute(key);

    private sealed class Profile : KXParam
    {
        [JsonKey("user_id|uid")]
        public string? id;

        [JsonKeyIn("nick|nm")]
        public string? name;

        [JsonKeyOut("lvl")]
        public int level;

        [JsonKeyOutIgnore]
        public string? secret;

        /// <summary>
        /// C# runs the field initializers of a subclass before the base constructor, so this one
        /// does not overwrite what the base constructor reads from JSON.
        /// </summary>
        public bool vip = false;

        public List<int>? scores;

        public KXParam? child;

        public DayOfWeek day;

        public long big;

        public Profile()
        {
        }

        public Profile(string json)
            : base(json)
        {
        }
    }

    /// <summary>
    /// The order of the fields matters: hidden has to come after before and ahead of keyed and w,
    /// or the tests would not show what an ignored field does to later ones.
    /// </summary>
    private sealed class Guarded : KXParam
    {
        public string? before = null;

        [JsonKeyIgnore]
        public string? hidden;

        [JsonKey("k")]
        public string? keyed;

        public string? plain = null;

        [JsonKeyInIgnore]
        public string? w;

        public Guarded()
        {
        }

        public Guarded(string json)
            : base(json)
        {
        }
    }

    /// <summary>
    /// One field with two kinds of key, so that a test can tell which kind was used.
    /// </summary>
    private sealed class Aliased : KXParam
    {
        [AltKey("alt")]
        [JsonKey("main")]
        public string? v;

        public Aliased()
        {
        }

        public Aliased(string json)
            : base(json)
        {
        }
    }

    private sealed class Odd : KXParam
    {
        public List<int>? scores = null;

        public Uri? link;

        public Odd(string json)
            : base(json)
        {
        }
    }
}
