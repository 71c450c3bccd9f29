/*
 * Checks how the driver brings in code from the dll pack. GetDllFileList reads a list of names,
 * LoadMetadataForAOTAssemblies registers supplementary images for one list, and LoadCLRAssmblies
 * loads the assemblies of the other and then calls the entry of the last one. Each test opens a
 * scene and then a pack, runs some of these steps, and compares the log lines, whose order shows
 * the order of the work. The interpreter's loaded assemblies and the "InitDll" span in the static
 * timeRecorder show how far a load got.
 */
using GameShell.Platform.Interpreter;
using GameShell.TestSupport;
using static GameShell.Driver;

namespace GameShell.Tests.Driver;

[Collection(ShellProcessCollection.Name)]
public sealed class CodeLoadingTests
{
    /// <summary>
    /// Clears what loading the scene logged, so that tests can compare the whole log with their own
    /// lines. The caller disposes the scene.
    /// </summary>
    private static DriverScene NewScene()
    {
        var scene = DriverScene.Load(new Dictionary<string, object?>());
        scene.Log.Sink.Clear();
        return scene;
    }

    /// <summary>
    /// The line an assembly's entry logs when it runs; its presence or absence in the log tells
    /// whether the entry was called.
    /// </summary>
    private static string Entry(string name) => HotUpdateAssemblies.EntryLine(name);

    [Fact]
    public void A_missing_list_file_gives_an_empty_list_that_loads_nothing_and_logs_only_its_line()
    {
        using var scene = NewScene();
        using var pack = new DllPackFixture(new Dictionary<string, byte[]>());

        // The cast picks the overload that takes bytes. That overload logs nothing, as the two
        // lines expected below both come from the calls by name.
        Assert.Empty(DriverInit.GetDllFileList((byte[]?)null));
        scene.Driver.LoadMetadataForAOTAssemblies(DriverInit.GetDllFileList(DriverDefine.PatchAotDllsName));
        scene.Driver.LoadCLRAssmblies(DriverInit.GetDllFileList(DriverDefine.UpdateDllListsName));

        Assert.Equal(["GetDllFileList PatchAotDllFileList", "GetDllFileList UpdateDllFileList"], scene.Log.Infos);
        Assert.Empty(scene.Engine.Interpreter.LoadedAssemblies);
        // An empty list returns before the span is begun, so no entry is looked for either.
        Assert.DoesNotContain(timeRecorder.mList, t => t.name == "InitDll");
    }

    [Fact]
    public void List_files_are_read_from_the_dll_pack_and_inflated()
    {
        using var scene = NewScene();
        using var pack = DllPackFixture.WithLists(["mscorlib.dll"], ["A.dll", "B.dll"], new Dictionary<string, byte[]>());

        Assert.Equal(["mscorlib.dll"], DriverInit.GetDllFileList(DriverDefine.PatchAotDllsName));
        Assert.Equal(["A.dll", "B.dll"], DriverInit.GetDllFileList(DriverDefine.UpdateDllListsName));
        // An entry that the pack does not hold reads as null, not as an error.
        Assert.Null(DriverInit.ReadDllBytes("C.dll"));
    }

    [Fact]
    public void A_stored_list_that_is_not_zlib_or_ends_early_is_an_error()
    {
        using var scene = NewScene();
        // The first entry is stored without compression and fails while inflating. The second
        // inflates, but its content ends before the list is complete, so reading the list fails.
        using var pack = new DllPackFixture(new Dictionary<string, byte[]>
        {
            [DriverDefine.UpdateDllListsName] = DllListFile.Write(["A.dll"]),
            [DriverDefine.PatchAotDllsName] = ZLibData.Compress([0x02, 0x00, 0x01, 0x61]),
        });

        var notZlib = Assert.Throws<InvalidDataException>(() => DriverInit.GetDllFileList(DriverDefine.UpdateDllListsName));
        Assert.Throws<InvalidDataException>(() => DriverInit.GetDllFileList(DriverDefine.PatchAotDllsName));
        // The error names the entry and the pack file it came from.
        Assert.Contains(DriverDefine.UpdateDllListsName, notZlib.Message);
        Assert.Contains(VFSManager.Instance.SourceOf(VFSPackerNames.Dll, DriverDefine.UpdateDllListsName)!, notZlib.Message);
        Assert.EndsWith("/" + VFSPackerNames.Dll, VFSManager.Instance.SourceOf(VFSPackerNames.Dll, DriverDefine.UpdateDllListsName));
    }

    /// <summary>
    /// A missing image is passed over without a log line, and a bad one is logged with its result;
    /// neither keeps the later images from being registered.
    /// </summary>
    [Fact]
    public void Supplementary_images_register_in_list_order_skipping_missing_ones_and_logging_each_result_by_name()
    {
        using var scene = NewScene();
        using var pack = DllPackFixture.WithLists([], [], new Dictionary<string, byte[]>
        {
            ["First.dll"] = HotUpdateAssemblies.WithoutEntry("First"),
            ["Junk.dll"] = "no metadata here"u8.ToArray(),
            ["Last.dll"] = HotUpdateAssemblies.WithoutEntry("Last"),
        });

        scene.Driver.LoadMetadataForAOTAssemblies(["First.dll", "Missing.dll", "Junk.dll", "Last.dll"]);

        Assert.Equal(
            [
                "LoadMetadataForAOTAssembly:First.dll. mode:Superset ret:Ok",
                "LoadMetadataForAOTAssembly:Junk.dll. mode:Superset ret:BadImageFormat",
                "LoadMetadataForAOTAssembly:Last.dll. mode:Superset ret:Ok",
            ],
            scene.Log.Infos);
        // Order() sorts the names, so this checks which images are registered; the log above
        // checks the sequence.
        Assert.Equal(["First", "Last"], scene.Engine.Interpreter.SupplementaryImages.Order());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Three_assemblies_load_in_list_order_and_only_the_last_ones_entry_runs_once_inside_its_span()
    {
        using var scene = NewScene();
        using var pack = DllPackFixture.WithLists([], [], DllPackFixture.EntryAssemblies("HotA", "HotB", "HotC"));

        scene.Driver.LoadCLRAssmblies(["HotA", "HotB", "HotC"]);

        // The entry line comes after all three load lines: every assembly is in place before the
        // entry runs, so it can use those listed ahead of it.
        Assert.Equal(["LoadCLRAssmblies:HotA", "LoadCLRAssmblies:HotB", "LoadCLRAssmblies:HotC", Entry("HotC")], scene.Log.Infos);
        Assert.Equal(["HotA", "HotB", "HotC"], scene.Engine.Interpreter.LoadedAssemblies.Select(a => a.GetName().Name));
        var span = Assert.Single(timeRecorder.mList, t => t.name == "InitDll");
        Assert.True(span.endTime >= span.startTime, "the span is ended");
    }

    /// <summary>
    /// The position in the list decides which assembly is called, not whether it has an entry. A
    /// list that does not end with the entry assembly therefore fails, though only after everything
    /// has been loaded.
    /// </summary>
    [Fact]
    public void The_entry_assembly_placed_first_is_loaded_but_the_last_one_is_called_and_fails_without_an_entry()
    {
        using var scene = NewScene();
        using var pack = DllPackFixture.WithLists([], [], new Dictionary<string, byte[]>
        {
            ["Entry"] = HotUpdateAssemblies.WithEntry("Entry"),
            ["Library"] = HotUpdateAssemblies.WithoutEntry("Library"),
        });

        var error = Assert.Throws<TypeLoadException>(() => scene.Driver.LoadCLRAssmblies(["Entry", "Library"]));

        Assert.Contains("UpdateCLR", error.Message);
        // No entry line follows, so the entry of the first assembly was not used instead.
        Assert.Equal(["LoadCLRAssmblies:Entry", "LoadCLRAssmblies:Library"], scene.Log.Infos);
        Assert.Equal(["Entry", "Library"], scene.Engine.Interpreter.LoadedAssemblies.Select(a => a.GetName().Name));
    }

    /// <summary>
    /// The fault text is also the name looked up in the pack. "missing" has no entry there, which
    /// is what makes it fail.
    /// </summary>
    public static TheoryData<string, Type> BrokenAssemblyLists => new()
    {
        { "missing", typeof(FileNotFoundException) },
        { "not zlib", typeof(InvalidDataException) },
        { "not an assembly", typeof(BadImageFormatException) },
        { "same name twice", typeof(FileLoadException) },
    };

    [Theory]
    [MemberData(nameof(BrokenAssemblyLists))]
    public void A_broken_assembly_stops_loading_with_an_error_and_keeps_those_loaded_before(string fault, Type expected)
    {
        using var scene = NewScene();
        // This constructor stores the bytes as given, unlike WithLists, so the sound entries are
        // compressed here and "not zlib" is left raw. "same name twice" holds an assembly that is
        // itself named Good, which clashes with the one already loaded.
        var stored = new Dictionary<string, byte[]>
        {
            ["Good"] = ZLibData.Compress(HotUpdateAssemblies.WithEntry("Good")),
            ["not zlib"] = HotUpdateAssemblies.WithEntry("Raw"),
            ["not an assembly"] = ZLibData.Compress("text"u8),
            ["same name twice"] = ZLibData.Compress(HotUpdateAssemblies.WithEntry("Good")),
        };
        using var pack = new DllPackFixture(stored);

        // The second "Good" must not be reached: loading ends at the fault.
        var error = Assert.ThrowsAny<Exception>(() => scene.Driver.LoadCLRAssmblies(["Good", fault, "Good"]));

        // ThrowsAny lets any exception through because the type is known only at run time; IsType
        // then demands exactly that type, not a derived one.
        Assert.IsType(expected, error);
        // One line shows that an assembly is logged after it has loaded, and that no entry runs
        // when a later one fails.
        Assert.Equal(["LoadCLRAssmblies:Good"], scene.Log.Infos);
        Assert.Equal(["Good"], scene.Engine.Interpreter.LoadedAssemblies.Select(a => a.GetName().Name));
    }

    [Fact]
    public void An_error_thrown_by_the_entry_comes_out_and_leaves_the_span_open()
    {
        using var scene = NewScene();
        using var pack = DllPackFixture.WithLists([], [], new Dictionary<string, byte[]>
        {
            ["Throwing"] = HotUpdateAssemblies.WithThrowingEntry("Throwing", "game failed to start"),
        });

        // The entry's own exception arrives unwrapped, not inside a TargetInvocationException.
        var error = Assert.Throws<InvalidOperationException>(() => scene.Driver.LoadCLRAssmblies(["Throwing"]));

        Assert.Equal("game failed to start", error.Message);
        var span = Assert.Single(timeRecorder.mList, t => t.name == "InitDll");
        // A span that was begun but not ended has an endTime below its startTime, whereas an ended
        // one has it equal or later.
        Assert.True(span.endTime < span.startTime, "an open span ends before it began");
    }

    [Fact]
    public void Lists_from_the_pack_drive_the_whole_load()
    {
        using var scene = NewScene();
        var files = DllPackFixture.EntryAssemblies("Game.Core", "Game");
        // The assembly's own name differs from its pack entry, and the expected log line carries
        // the entry's name.
        files["mscorlib.dll"] = HotUpdateAssemblies.WithoutEntry("mscorlib.aot");
        // "System.dll" is listed but not stored, so it leaves no trace in the log.
        using var pack = DllPackFixture.WithLists(["mscorlib.dll", "System.dll"], ["Game.Core", "Game"], files);

        // Same order as the log below: supplementary images first, then the assemblies, whose last
        // entry starts running code at once.
        scene.Driver.LoadMetadataForAOTAssemblies(DriverInit.GetDllFileList(DriverDefine.PatchAotDllsName));
        scene.Driver.LoadCLRAssmblies(DriverInit.GetDllFileList(DriverDefine.UpdateDllListsName));

        Assert.Equal(
            [
                "GetDllFileList PatchAotDllFileList",
                $"LoadMetadataForAOTAssembly:mscorlib.dll. mode:{ImageMode.Superset} ret:{ImageLoadResult.Ok}",
                "GetDllFileList UpdateDllFileList",
                "LoadCLRAssmblies:Game.Core",
                "LoadCLRAssmblies:Game",
                Entry("Game"),
            ],
            scene.Log.Infos);
    }
}
