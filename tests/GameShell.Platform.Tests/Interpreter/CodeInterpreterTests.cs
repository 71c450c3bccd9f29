using GameShell.Platform.Interpreter;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests.Interpreter;

[Collection(EngineProcessCollection.Name)]
public class CodeInterpreterTests
{
    /// <summary>
    /// The label only serves the failure message. The last two rows open like a real image, one
    /// with just 8 bytes and one with the first 200 bytes of a genuine assembly, so looking at the
    /// opening bytes alone would not reject them.
    /// </summary>
    public static TheoryData<string, byte[]> NotMetadataImages => new()
    {
        { "empty", [] },
        { "text", "not an image"u8.ToArray() },
        { "DOS header only", [(byte)'M', (byte)'Z', 0, 0, 0, 0, 0, 0] },
        { "truncated assembly", HotUpdateAssemblies.WithEntry("Truncated")[..200] },
    };

    [Theory]
    [MemberData(nameof(NotMetadataImages))]
    public void Bytes_that_are_no_metadata_image_answer_bad_format_and_register_nothing(string what, byte[] image)
    {
        var interpreter = new CodeInterpreter();

        // Assert.True with == is used because it takes a message, so a failure names the row.
        Assert.True(ImageLoadResult.BadImageFormat == interpreter.RegisterSupplementaryImage(image, ImageMode.Superset), what);
        Assert.Empty(interpreter.SupplementaryImages);
    }

    [Fact]
    public void A_metadata_image_registers_in_superset_mode_once()
    {
        var interpreter = new CodeInterpreter();
        var image = HotUpdateAssemblies.WithoutEntry("AotStandIn");

        Assert.Equal(ImageLoadResult.Ok, interpreter.RegisterSupplementaryImage(image, ImageMode.Superset));
        // The repeat is answered with a result, not an exception, and leaves the name listed once.
        Assert.Equal(ImageLoadResult.AlreadyRegistered, interpreter.RegisterSupplementaryImage(image, ImageMode.Superset));
        Assert.Equal(["AotStandIn"], interpreter.SupplementaryImages);
    }

    [Fact]
    public void Exact_mode_demands_the_image_of_a_loaded_assembly()
    {
        var interpreter = new CodeInterpreter();

        Assert.Equal(ImageLoadResult.NoMatchingAssembly,
            interpreter.RegisterSupplementaryImage(HotUpdateAssemblies.WithoutEntry("NotLoadedAnywhere"), ImageMode.Exact));
        // typeof(Engine) guarantees that this assembly is loaded, so its own file is an image
        // Exact mode can match.
        Assert.Equal(ImageLoadResult.Ok,
            interpreter.RegisterSupplementaryImage(File.ReadAllBytes(typeof(Engine).Assembly.Location), ImageMode.Exact));
        Assert.Equal(ImageLoadResult.UnknownMode,
            interpreter.RegisterSupplementaryImage(HotUpdateAssemblies.WithoutEntry("Other"), (ImageMode)7));
    }

    [Fact]
    public void A_loaded_assembly_runs_against_the_shells_own_types()
    {
        using var log = new LogCapture();
        var interpreter = new CodeInterpreter();

        var assembly = interpreter.LoadAssembly(HotUpdateAssemblies.WithEntry("HotEntry"));
        CodeInterpreter.CallStatic(assembly, "UpdateCLR", "Start");

        // The line reaches this test's sink only if the loaded code bound to the already loaded log type.
        Assert.Equal([HotUpdateAssemblies.EntryLine("HotEntry")], log.Infos);
        Assert.Contains(assembly, interpreter.LoadedAssemblies);
    }

    [Fact]
    public void A_hot_update_assembly_resolves_another_one_loaded_before_it()
    {
        using var log = new LogCapture();
        var interpreter = new CodeInterpreter();
        var library = interpreter.LoadAssembly(HotUpdateAssemblies.WithoutEntry("HotLibrary"));
        // The method handle is what the next assembly's entry is built to call, which gives that
        // assembly a reference to HotLibrary.
        var libraryStart = library.GetType("Library")!.GetMethod("Start")!;

        var app = interpreter.LoadAssembly(HotUpdateAssemblies.WithEntryCalling("HotApp", libraryStart));
        CodeInterpreter.CallStatic(app, "UpdateCLR", "Start");

        // Only HotLibrary's line appears, so the call crossed from one loaded assembly into the
        // other.
        Assert.Equal([HotUpdateAssemblies.EntryLine("HotLibrary")], log.Infos);
    }

    [Fact]
    public void Loading_rejects_bad_bytes_and_a_second_assembly_of_the_same_name()
    {
        var interpreter = new CodeInterpreter();
        interpreter.LoadAssembly(HotUpdateAssemblies.WithEntry("Twice"));

        Assert.Throws<BadImageFormatException>(() => interpreter.LoadAssembly("not an image"u8.ToArray()));
        // The bytes are made anew, so it is the assembly name that clashes.
        Assert.Throws<FileLoadException>(() => interpreter.LoadAssembly(HotUpdateAssemblies.WithEntry("Twice")));
    }

    [Fact]
    public void Calling_a_missing_type_or_method_fails_and_an_entry_error_comes_out_unwrapped()
    {
        var interpreter = new CodeInterpreter();
        var library = interpreter.LoadAssembly(HotUpdateAssemblies.WithoutEntry("NoEntry"));
        var throwing = interpreter.LoadAssembly(HotUpdateAssemblies.WithThrowingEntry("Throwing", "entry failed"));

        var noType = Assert.Throws<TypeLoadException>(() => CodeInterpreter.CallStatic(library, "UpdateCLR", "Start"));
        Assert.Contains("NoEntry", noType.Message);
        // The type Library exists here, so the lookup gets past the type and fails on the method.
        Assert.Throws<MissingMethodException>(() => CodeInterpreter.CallStatic(library, "Library", "Stop"));
        // Assert.Throws wants the exact type, so an error still wrapped in reflection's
        // TargetInvocationException would fail here.
        var thrown = Assert.Throws<InvalidOperationException>(() => CodeInterpreter.CallStatic(throwing, "UpdateCLR", "Start"));
        Assert.Equal("entry failed", thrown.Message);
    }
}
