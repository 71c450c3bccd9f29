/*
 * Runs whole start-ups through the rig and compares the runtime's counters with what should have
 * been decoded and parsed. The theory builds each starting state from the words of its case name,
 * runs an earlier start if the device should already hold a pack, then checks the counters after
 * the last start. A list of expected pack paths grows alongside the set-up, so the final
 * comparison catches a missing file, an extra file or a second read. The other test does the same
 * for an app with a language table.
 */
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// A whole start-up reads each thing once: the Driver's two configuration records are decoded once
/// (by the app's check, then handed to the Driver), and each pack file's table is parsed once (the
/// pack health check's packer is the one mounted). Counted by the process's runtime.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class StartupReadOnceTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, bool> Starts => new()
    {
        // what the device has from an earlier start, memory mode
        { "nothing", true },
        { "nothing", false },
        { "an update", true },
        { "an update", false },
        { "a pack, and no manifest comes in time", true },
        { "a pack, and no manifest comes in time", false },
        { "nothing, and an update on the CDN", true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void One_start_up_decodes_each_setting_once_and_parses_each_pack_table_once(string before, bool memoryMode)
    {
        // The texts from Starts drive the set-up through StartsWith, EndsWith and Contains, so
        // rewording a case changes what it does.
        _rig.Package(1);
        _rig.Publish(1);
        if (before.EndsWith("an update", StringComparison.Ordinal) || before.EndsWith("on the CDN", StringComparison.Ordinal))
        {
            _rig.Publish(2);
        }
        _rig.ServeCdn();
        var config = _rig.AppConfig(UpdateType.Update);
        config.PackMode = memoryMode ? VFSPackMode.Memory : VFSPackMode.File;
        // "nothing, and an update on the CDN" also contains "an update" and expects 2; "a pack,
        // and no manifest comes in time" expects 1.
        var version = before.Contains("an update", StringComparison.Ordinal) ? 2 : 1;
        List<string> parsed = [_rig.LocalPack];
        if (!before.StartsWith("nothing", StringComparison.Ordinal))
        {
            // This earlier start leaves the packs on disk. The counters are read from the launch
            // of the second start.
            _rig.Start(config);
            Assert.Equal(version, _rig.RunStartup());
            if (before == "an update" && memoryMode)
            {
                // Only memory mode is expected to parse the leftover patch as well as the pack; in
                // file mode the list keeps the pack alone.
                parsed.Add(_rig.LocalPatch);
            }
        }
        if (before.EndsWith("in time", StringComparison.Ordinal))
        {
            // Set after the earlier start, which needed a working CDN to finish.
            _rig.Fault = _ => 503;
            config.OfflineStartAfterSeconds = 2;
        }

        _rig.Start(config);
        Assert.Equal(version, _rig.RunStartup(maxFrames: 600));
        if (before.EndsWith("in time", StringComparison.Ordinal))
        {
            Assert.Contains(_rig.Log.Warnings, l => l.EndsWith("started offline from the local pack", StringComparison.Ordinal));
        }
        if (before.EndsWith("on the CDN", StringComparison.Ordinal))
        {
            // The patch's table is read once, under the name it was downloaded to, and mounted as checked.
            parsed.Add(Path.Combine(_rig.DataDir, "vfs", Assert.Single(_rig.RequestsFor("/vfs/")).Split('/')[^1]));
        }

        var counters = _rig.Launch.Runtime.Counters;
        Assert.Equal(new Dictionary<string, int> { [nameof(AppConfig)] = 1, [nameof(DriverLangConfig)] = 1 }, counters.Decodes.ToDictionary());
        // Full paths make two spellings of one file the same key, and ToDictionary throws on a
        // duplicate key, so a file parsed under two spellings fails here too.
        Assert.Equal(parsed.ToDictionary(Path.GetFullPath, _ => 1), counters.TableParses.ToDictionary(p => Path.GetFullPath(p.Key), p => p.Value));
    }

    [Fact]
    public void An_app_in_another_language_reads_its_table_once_and_starts_in_its_words()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.ServeCdn();
        var lang = _rig.Tool.PathOf("app/Resources/lang");
        Directory.CreateDirectory(lang);
        File.Copy(Path.Combine(RepoPaths.SampleApp, "Resources", "lang", "en.json"), Path.Combine(lang, "en.json"));
        var config = _rig.AppConfig(UpdateType.Update);
        config.Language = "en-US";

        _rig.Start(config);
        Assert.Equal(1, _rig.RunStartup());

        // The third key is the language table: "en-US" is served by en.json, and it too is read
        // once.
        Assert.Equal(new Dictionary<string, int> { [nameof(AppConfig)] = 1, [nameof(DriverLangConfig)] = 1, ["Resources/lang/en.json"] = 1 },
            _rig.Launch.Runtime.Counters.Decodes.ToDictionary());
        Assert.Equal("Retry", ConfigManager.Ins.DriverLangConfig!.Retry);
        Assert.Contains("Starting", _rig.Launch.Recorder!.mLines.Select(l => l.name));
        Assert.DoesNotContain(_rig.Log.Warnings, w => w.StartsWith("[DriverLang]", StringComparison.Ordinal));
    }
}
