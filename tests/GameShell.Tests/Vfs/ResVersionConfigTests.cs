/*
 * Checks how a manifest record answers questions about packs: which version to take, what to
 * download for a given local version, and the names, sizes and hashed file names that go with it.
 * Pack and Patch build entries whose sizes and hashes differ, so an assertion can tell which list
 * an answer came from. Most tests set up a config in memory and query it; one starts from JSON and
 * then swaps in the review lists, and the last changes the lists between lookups.
 */
namespace GameShell.Tests.Vfs;

public sealed class ResVersionConfigTests
{
    /// <summary>
    /// The tag ends up in MD5, which lets a test tell apart two packs of equal name and version.
    /// </summary>
    private static PackResConfig Pack(string packName, int version, string tag = "", int split = 0) => new()
    {
        Name = ResVersionNames.Packer(packName, version),
        PackName = packName,
        Version = version,
        MD5 = "md5" + tag,
        Size = 1000,
        SplitCount = split,
    };

    /// <summary>
    /// Size 50 against a pack's 1000 shows whether a size was taken from a patch or from a full
    /// pack.
    /// </summary>
    private static ResConfig Patch(string name, string md5 = "pmd5") => new() { Name = name, MD5 = md5, Size = 50 };

    /// <summary>
    /// Each row holds a label for the failure message, the packs in list order, and the chosen
    /// pack's version followed by its tag, or null when none may be chosen.
    /// </summary>
    public static TheoryData<string, PackResConfig[], string?> PackChoiceCases => new()
    {
        { "higher version later", [Pack("Dll", 12), Pack("Dll", 13)], "13" },
        { "higher version first", [Pack("Dll", 13), Pack("Dll", 12)], "13" },
        { "first of equals", [Pack("Dll", 12, "first"), Pack("Dll", 12, "second")], "12first" },
        { "negative only", [Pack("Dll", -1)], null },
        { "other packs ignored", [Pack("Lua", 20), Pack("Dll", 3)], "3" },
        { "version 0 counts", [Pack("Dll", 0)], "0" },
    };

    [Theory]
    [MemberData(nameof(PackChoiceCases))]
    public void GetPackConfig_takes_the_highest_version_first_of_equals(string what, PackResConfig[] packers, string? expected)
    {
        var config = new ResVersionConfig { Packers = [.. packers], Patchs = [] };

        var chosen = config.GetPackConfig("Dll");

        // Cutting the three characters of "md5" leaves the tag, so version 12 with MD5 "md5first"
        // becomes "12first".
        Assert.True(expected == (chosen == null ? null : chosen.Version + chosen.MD5![3..]), what);
    }

    /// <summary>
    /// The manifest's pack is at version 12, so the one patch that fits is named for the step from
    /// the local version to 12. From 10, a patch 9_12 is no use and the full pack is named. Local
    /// 12 still yields a name, so this method does not tell a caller whether an update is needed.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "Dll_Patch_10_12" }, "Dll_Patch_10_12")]
    [InlineData(10, new[] { "Dll_Patch_9_12" }, "Dll_Packer_12")]
    [InlineData(10, new string[0], "Dll_Packer_12")]
    [InlineData(-1, new[] { "Dll_Patch_10_12" }, "Dll_Packer_12")]
    [InlineData(-1, new[] { "Dll_Patch_-1_12" }, "Dll_Patch_-1_12")]
    [InlineData(12, new[] { "Dll_Patch_12_12" }, "Dll_Patch_12_12")]
    public void Download_name_is_a_patch_from_exactly_the_local_version_else_the_full_pack(int local, string[] patches, string expected)
    {
        var config = new ResVersionConfig { Packers = [Pack("Dll", 12)], Patchs = patches.Select(p => Patch(p)).ToList() };

        Assert.Equal(expected, config.GetVFSDownLoadName("Dll", local));
    }

    /// <summary>
    /// The manifest knows Lua only. Queries about Dll answer with null, an empty string, an empty
    /// list or 0 and do not throw, so callers have to check for these.
    /// </summary>
    [Fact]
    public void Pack_without_an_entry_gives_empty_answers()
    {
        var config = new ResVersionConfig { Packers = [Pack("Lua", 4)], Patchs = [] };

        Assert.Null(config.GetPackConfig("Dll"));
        Assert.Equal("", config.GetVFSDownLoadName("Dll", 3));
        Assert.Empty(config.GetSplitDownLoadNames("Dll"));
        Assert.Equal(0, config.GetDownLoadSize("Dll_Packer_4"));
        Assert.Null(config.GetConfig("Dll_Packer_4"));
    }

    [Fact]
    public void Absent_lists_count_as_empty()
    {
        var config = new ResVersionConfig();

        Assert.Null(config.GetPackConfig("Dll"));
        Assert.Equal("", config.GetVFSDownLoadName("Dll", 3));
        Assert.False(config.IsContain(config.Patchs, "x"));
        Assert.Null(config.GetConfig("x"));
    }

    /// <summary>
    /// A patch and a pack share one name here, which makes the search order visible: 50 is the
    /// patch's size, where the pack would give 1000.
    /// </summary>
    [Fact]
    public void GetConfig_searches_patches_before_packs()
    {
        var full = Pack("Dll", 12);
        var samePatch = Patch(full.Name!, "patch-md5");
        var config = new ResVersionConfig { Packers = [full], Patchs = [samePatch] };

        Assert.Same(samePatch, config.GetConfig(full.Name!));
        Assert.Equal(50, config.GetDownLoadSize(full.Name!));
        // The hashed name is the entry's name, an underscore and its MD5. The first argument
        // leaves no trace in the result.
        Assert.Equal("Dll_Packer_12_patch-md5", config.GetDownLoadHashName("ignored", full.Name!));
        Assert.True(config.IsContain(config.Packers, "Dll_Packer_12"));
    }

    /// <summary>
    /// Parts are numbered from 0 to SplitCount - 1, so 3 gives Split_0 to Split_2. A count of 0
    /// gives no names even though the pack exists.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Lua_Packer_4_Split_0", "Lua_Packer_4_Split_1", "Lua_Packer_4_Split_2" })]
    [InlineData(1, new[] { "Lua_Packer_4_Split_0" })]
    [InlineData(0, new string[0])]
    public void Split_names_count_parts_from_zero(int splitCount, string[] expected)
    {
        var config = new ResVersionConfig { Packers = [Pack("Lua", 4, split: splitCount)], Patchs = [] };

        Assert.Equal(expected, config.GetSplitDownLoadNames("Lua"));
    }

    /// <summary>
    /// The MD5 text comes from the manifest and becomes part of a file name, so a separator or
    /// drive prefix in it could point the download outside its folder.
    /// </summary>
    [Theory]
    [InlineData("../../etc/x")]
    [InlineData("a/b")]
    [InlineData("C:\\x")]
    public void Hash_name_that_would_leave_the_folder_is_refused(string md5)
    {
        var config = new ResVersionConfig { Packers = [], Patchs = [Patch("Dll_Patch_1_2", md5)] };

        Assert.Throws<InvalidDataException>(() => config.GetDownLoadHashName("Dll", "Dll_Patch_1_2"));
    }

    /// <summary>
    /// Unlike GetConfig and GetDownLoadSize, which answer null and 0 for an unknown name, this
    /// lookup throws, and the message has to say which entry was wanted.
    /// </summary>
    [Fact]
    public void Hash_name_of_a_missing_entry_names_it()
    {
        var config = new ResVersionConfig { Packers = [], Patchs = [] };

        var error = Assert.Throws<InvalidDataException>(() => config.GetDownLoadHashName("Dll", "Dll_Packer_3"));
        Assert.Contains("Dll_Packer_3", error.Message);
    }

    /// <summary>
    /// The pack has an entry and two splits, so both methods have names to build and cannot get by
    /// with an empty answer.
    /// </summary>
    [Fact]
    public void Pack_name_that_would_leave_the_folder_is_refused()
    {
        var config = new ResVersionConfig { Packers = [Pack("../Dll", 2, split: 2)], Patchs = [] };

        Assert.Throws<InvalidDataException>(() => config.GetVFSDownLoadName("../Dll", 1));
        Assert.Throws<InvalidDataException>(() => config.GetSplitDownLoadNames("../Dll"));
    }

    [Fact]
    public void Manifest_json_maps_by_field_name_and_review_lists_replace_the_packs()
    {
        const string json = """
            {
              "ResVersion": "1.0.3", "ResVersion_Examine": "1.0.2", "CheckVersion": "2.0",
              "Packers": [ { "Name": "Dll_Packer_12", "Size": 1000, "MD5": "aa", "PackName": "Dll", "Version": 12, "SplitCount": 3 } ],
              "Packers_Examine": [ { "Name": "Dll_Packer_11", "Size": 900, "MD5": "bb", "PackName": "Dll", "Version": 11 } ],
              "Patchs": [ { "Name": "Dll_Patch_10_12", "Size": 40, "MD5": "cc" }, { "Name": "Dll_Patch_10_11", "Size": 30, "MD5": "dd" } ],
              "Unknown": 5
            }
            """;
        var config = GameShell.Config.ToObject<ResVersionConfig>(json);

        Assert.Equal("1.0.3", config.ResVersion);
        Assert.Equal((12, 1000L, 3), (config.GetPackConfig("Dll")!.Version, config.GetPackConfig("Dll")!.Size, config.GetSplitDownLoadNames("Dll").Count));
        Assert.Equal("Dll_Patch_10_12", config.GetVFSDownLoadName("Dll", 10));
        Assert.Equal("Dll_Packer_12_aa", config.GetDownLoadHashName("Dll", "Dll_Packer_12"));

        // What the start-up does in review mode: the review packs stand in, patches stay.
        config.Packers = config.Packers_Examine;
        config.ResVersion = config.ResVersion_Examine;

        Assert.Equal(11, config.GetPackConfig("Dll")!.Version);
        // The target version is now 11, so the same local version 10 matches the other patch. From
        // 9 no patch leads to 11, which leaves the full review pack.
        Assert.Equal("Dll_Patch_10_11", config.GetVFSDownLoadName("Dll", 10));
        Assert.Equal("Dll_Packer_11", config.GetVFSDownLoadName("Dll", 9));
        // The review pack's JSON has no SplitCount, so the count stays 0 and there are no parts to
        // name.
        Assert.Empty(config.GetSplitDownLoadNames("Dll"));
    }

    /// <summary>
    /// The lookups between the changes matter: an index built by an earlier call would give stale
    /// answers if it were not renewed.
    /// </summary>
    [Fact]
    public void Name_lookups_keep_the_first_of_equal_names_and_follow_lists_replaced_or_grown()
    {
        var config = new ResVersionConfig
        {
            Packers = [Pack("Dll", 12, "a")],
            Patchs = [Patch("Dll_Patch_10_12", "first"), Patch("Dll_Patch_10_12", "second")],
        };

        Assert.Equal("first", config.GetConfig("Dll_Patch_10_12")!.MD5);
        Assert.Null(config.GetConfig("Dll_Patch_11_12"));

        // The list object stays the same and only grows, so comparing references would not reveal
        // the change. The name was also looked up in vain just before, and that miss must not be
        // remembered.
        config.Patchs.Add(Patch("Dll_Patch_11_12", "added"));
        Assert.Equal("added", config.GetConfig("Dll_Patch_11_12")!.MD5);
        Assert.True(config.IsContain(config.Patchs, "Dll_Patch_11_12"));

        config.Patchs = [Patch("Dll_Patch_9_12", "new list")];
        Assert.Null(config.GetConfig("Dll_Patch_10_12"));
        Assert.Equal("new list", config.GetConfig("Dll_Patch_9_12")!.MD5);
        Assert.False(config.IsContain(config.Patchs, "Dll_Patch_10_12"));
        Assert.Equal("Dll_Patch_9_12", config.GetVFSDownLoadName("Dll", 9));
    }
}
