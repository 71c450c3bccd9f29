using GameShell.Platform.Storage;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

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

        var again = new Preferences(PrefsPath);
        Assert.Equal("http://127.0.0.1:1/cdn", again.GetString("AdvanceServiceUrl"));
        Assert.Equal(7, again.GetInt("count"));
        Assert.Equal(0.25, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_value_of_another_type_reads_as_the_default()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("n", "12");
        Assert.Equal(-1, prefs.GetInt("n", -1));
    }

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
}
