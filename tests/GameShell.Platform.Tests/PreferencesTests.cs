using GameShell.Platform.Storage;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private string PrefsPath => Path.Combine(_t.Root, "data", "prefs.json");

    [Fact]
    public void Values_survive_a_restart_and_leave_no_file_aside()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("AdvanceServiceUrl", "http://127.0.0.1:1/cdn");
        prefs.SetInt("count", 7);
        prefs.SetFloat("volume", 0.25);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        // A new instance knows only what is in the file, so it stands for a restart.
        var again = new Preferences(PrefsPath);
        Assert.Equal("http://127.0.0.1:1/cdn", again.GetString("AdvanceServiceUrl"));
        Assert.Equal(7, again.GetInt("count"));
        Assert.Equal(0.25, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        // The lock file stays: removing it would let a waiting writer and a new one in at once.
        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The stored string "12" is not converted to a number; the caller gets the default it passed.
    /// </summary>
    [Fact]
    public void A_value_of_another_type_reads_as_the_default()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("n", "12");
        Assert.Equal(-1, prefs.GetInt("n", -1));
    }

    /// <summary>
    /// One row is not JSON at all, the other is valid JSON but not an object. Both must throw
    /// instead of starting empty, since a later save would then overwrite the user's file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_is_reported_and_kept(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var ex = Assert.Throws<InvalidDataException>(() => new Preferences(PrefsPath));
        Assert.Contains(PrefsPath, ex.Message);
        Assert.Equal(content, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void Two_instances_on_one_file_keep_each_others_keys()
    {
        var first = new Preferences(PrefsPath);
        // Both instances open before anything is written, so neither has seen the other's keys.
        var second = new Preferences(PrefsPath);
        first.SetString("a", "1");
        second.SetString("b", "2");
        first.SetString("shared", "first");
        // second opened before "a" existed and must still delete it from the file.
        second.DeleteKey("a");
        // first set "a" itself earlier, and this save must not bring it back from memory.
        first.SetString("c", "3");

        var again = new Preferences(PrefsPath);
        Assert.False(again.HasKey("a"));
        Assert.Equal("2", again.GetString("b"));
        Assert.Equal("3", again.GetString("c"));
        Assert.Equal("first", again.GetString("shared"));
        // A save also brings in what the other wrote.
        Assert.Equal("2", first.GetString("b"));
    }

    [Fact]
    public async Task Writers_in_parallel_neither_fail_nor_lose_a_key()
    {
        const int Keys = 150;
        // Each writer has its own instance and key prefix, so the 3 x 150 keys never collide and a
        // missing one means a save overwrote another's.
        var writers = Enumerable.Range(0, 3).Select(w => Task.Run(() =>
        {
            var prefs = new Preferences(PrefsPath);
            for (var i = 0; i < Keys; i++)
            {
                prefs.SetInt($"w{w}k{i}", i);
            }
        })).ToArray();
        await Task.WhenAll(writers);

        var again = new Preferences(PrefsPath);
        for (var w = 0; w < 3; w++)
        {
            for (var i = 0; i < Keys; i++)
            {
                // The default -1 is never stored, so it marks a lost key.
                Assert.Equal(i, again.GetInt($"w{w}k{i}", -1));
            }
        }
    }

    [Fact]
    public void Setting_the_stored_value_writes_nothing_so_a_read_only_folder_keeps_working()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("AdvanceServiceUrl", "http://127.0.0.1:1/cdn");
        var folder = Path.GetDirectoryName(PrefsPath)!;
        var reopened = new Preferences(PrefsPath);
        using (new Unwritable(folder, PrefsPath))
        {
            // The value equals the stored one, so the setter must return without touching the
            // folder. The changed value below does need a write and fails.
            reopened.SetString("AdvanceServiceUrl", "http://127.0.0.1:1/cdn");
            Assert.Throws<UnauthorizedAccessException>(() => reopened.SetString("AdvanceServiceUrl", "http://127.0.0.1:2/cdn"));
        }
        // The failed write left the old value in the file.
        Assert.Equal("http://127.0.0.1:1/cdn", new Preferences(PrefsPath).GetString("AdvanceServiceUrl"));
    }
}
