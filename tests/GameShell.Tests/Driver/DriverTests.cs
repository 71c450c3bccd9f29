/*
 * Loads a scene with chosen driver settings and checks what creation and the first frames leave
 * behind in Driver.inst, timeRecorder, ConfigManager.Ins and the log. Tests step the scene with
 * RunFrames where later behaviour matters, since loading alone only covers creation. The state is
 * static, so the tests share the shell process collection and dispose their scene at the end. The
 * static using brings inst, timeRecorder and EDriverPlayMode into scope.
 */
using static GameShell.Driver;

namespace GameShell.Tests.Driver;

[Collection(ShellProcessCollection.Name)]
public sealed class DriverTests
{
    /// <summary>
    /// Values may be null, which stands for a setting that is present but unset; a repeated key
    /// throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, object?> Settings(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    [Theory]
    [InlineData("EditorSimulateMode", EDriverPlayMode.OfflinePlayMode)]
    [InlineData("OfflinePlayMode", EDriverPlayMode.OfflinePlayMode)]
    [InlineData("HostPlayMode", EDriverPlayMode.HostPlayMode)]
    [InlineData("WebPlayMode", EDriverPlayMode.WebPlayMode)]
    public void Creation_normalises_the_play_mode_forces_flags_and_logs_the_mode(string sceneMode, EDriverPlayMode expected)
    {
        // Both flags are set to false here, so finding them true afterwards proves that creation
        // overrides the scene.
        using var scene = DriverScene.Load(Settings(("PlayMode", sceneMode), ("LuaLoadVFS", false), ("IsReadConfig", false)));

        var driver = scene.Driver;
        Assert.Same(driver, inst);
        Assert.Equal(expected, driver.PlayMode);
        Assert.True(driver.LuaLoadVFS);
        Assert.True(driver.IsReadConfig);
        // The whole list is compared: the mode line comes first, carries the normalised mode
        // rather than the scene's, and creation logs no other info.
        Assert.Equal(
            [$"资源系统运行模式：{expected}", "=============================Game Start================================"],
            scene.Log.Infos);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Creation_applies_process_settings_keeps_the_root_and_times_itself()
    {
        using var scene = DriverScene.Load(Settings());

        Assert.Equal(-1, scene.Engine.Settings.SleepTimeout);
        Assert.True(scene.Engine.Settings.RunInBackground);
        Assert.Equal(60, scene.Engine.Settings.TargetFrameRate);
        var span = Assert.Single(timeRecorder.mList);
        Assert.Equal((1, "Driver.Awake"), (span.id, span.name));
        Assert.True(span.endTime >= span.startTime, "the span is ended");
        // This one line from creation is the extra 1 in the frame counts of the first-frame test
        // below.
        Assert.Single(timeRecorder.mFrameLines);

        scene.Engine.UnloadScene();

        // SceneOnly disappearing proves the unload took place, so URoot is there because it was
        // kept and not because nothing was unloaded.
        Assert.NotNull(scene.Engine.Find("URoot/Canvas"));
        Assert.Null(scene.Engine.Find("SceneOnly"));
    }

    [Fact]
    public void Empty_config_settings_give_default_records()
    {
        // An empty string and null are both taken as "no setting": the manager gets a record with
        // defaults, not a null record.
        using var scene = DriverScene.Load(Settings(("AppConfig", ""), ("DriverLang", null)));

        Assert.Equal(UpdateType.None, ConfigManager.Ins.AppConfig!.UpdateType);
        Assert.Null(ConfigManager.Ins.AppConfig.CDN);
        Assert.Equal("确定", ConfigManager.Ins.DriverLangConfig!.Sure);
    }

    [Fact]
    public void Config_settings_are_decoded_into_the_manager()
    {
        using var scene = DriverScene.Load(Settings(
            ("AppConfig", Config.ConfigTests.Base64("""{"UpdateType":1,"CDN":"http://127.0.0.1/cdn","AppVersion":"2.0"}""")),
            ("DriverLang", Config.ConfigTests.Base64("""{"Sure":"OK","Cancel":"No"}"""))));

        Assert.Equal(UpdateType.Update, ConfigManager.Ins.AppConfig!.UpdateType);
        Assert.Equal("2.0", ConfigManager.Ins.AppConfig.AppVersion);
        // GetUrl adds the platform's folder to the configured CDN, so "/cdn" becomes
        // "/cdn/Android".
        Assert.Equal("http://127.0.0.1/cdn/Android", ConfigManager.Ins.GetUrl());
        Assert.Equal(("OK", "No"), (ConfigManager.Ins.DriverLangConfig!.Sure, ConfigManager.Ins.DriverLangConfig.Cancel));
    }

    // {"UpdateType":1,"ResVersionPublicKey":"bm90IGEga2V5"}: an updating app whose key is not a key.
    private const string BadKeyConfig = "eyJVcGRhdGVUeXBlIjoxLCJSZXNWZXJzaW9uUHVibGljS2V5IjoiYm05MElHRWdhMlY1In0=";

    /// <summary>
    /// Each case gets one stage further than the last: Base64, then JSON, then the manifest key.
    /// "e30" fails at the first stage because its three characters lack the padding to a multiple
    /// of four.
    /// </summary>
    [Theory]
    [InlineData("AppConfig", "not*base64", "Driver setting AppConfig is not valid Base64: ")]
    [InlineData("AppConfig", "bm90IGpzb24=", "Driver setting AppConfig is not valid JSON: ")]
    [InlineData("AppConfig", BadKeyConfig, "Driver setting AppConfig has a manifest key (ResVersionPublicKey or ResVersionPublicKeys) that is not an ECDSA public key")]
    [InlineData("DriverLang", "e30", "Driver setting DriverLang is not valid Base64: ")]
    [InlineData("DriverLang", "WzFd", "Driver setting DriverLang is not valid JSON: ")]
    public void A_bad_config_setting_stops_creation_and_the_start_up_with_an_error_naming_it(string setting, string value, string message)
    {
        using var scene = DriverScene.Load(Settings((setting, value)));
        scene.RunFrames(3);

        // Exactly one error after three frames means that the failed creation is not retried or
        // reported again on later frames.
        var error = Assert.IsType<DriverSettingException>(Assert.Single(scene.Errors));
        Assert.StartsWith(message, error.Message);
        Assert.Equal(setting, error.Setting);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Contains(scene.Log.Errors, m => m.Contains(message, StringComparison.Ordinal));
        // This holds for a bad AppConfig too, so a fault in either setting leaves no language
        // record behind.
        Assert.Null(ConfigManager.Ins.DriverLangConfig);
        // No start-up: nothing fetched, nothing loaded, not even the first loading view's animation.
        Assert.Empty(DownLoadManager.Instance.downLoads);
        // The animation task is only stored once the start-up runs, so null shows it was not
        // begun.
        Assert.Null(scene.Driver._loadingCor);
        Assert.False(scene.Driver.Startup.ReachedGame);

        // The static check, given only the faulty setting and null for the other, must give the
        // same message as creating the driver does.
        var check = Record.Exception(() => GameShell.Driver.CheckSettings(setting == "AppConfig" ? value : null, setting == "DriverLang" ? value : null));
        Assert.Equal(error.Message, Assert.IsType<DriverSettingException>(check).Message);
    }

    /// <summary>
    /// There is no assertion because CheckSettings reports a fault by throwing. The first value
    /// holds the same bad key as BadKeyConfig, but with UpdateType 0 the key is not examined.
    /// </summary>
    [Fact]
    public void Settings_that_decode_pass_the_check_and_an_offline_app_is_not_held_to_its_key()
    {
        // {"UpdateType":0,"ResVersionPublicKey":"bm90IGEga2V5"}
        GameShell.Driver.CheckSettings("eyJVcGRhdGVUeXBlIjowLCJSZXNWZXJzaW9uUHVibGljS2V5IjoiYm05MElHRWdhMlY1In0=", null);
        GameShell.Driver.CheckSettings("", "");
        GameShell.Driver.CheckSettings(null, "eyJTdXJlIjoiT0sifQ==");
    }

    [Fact]
    public void First_frame_logs_Driver_Start_once_and_every_frame_adds_a_frame_line_after_default_order_components()
    {
        // The probe is added to URoot beside the driver; it ticks in default order and notes the
        // number of frame lines at that moment.
        using var scene = DriverScene.Load(Settings(), new { type = typeof(OrderProbe).FullName });
        Assert.DoesNotContain("Driver Start", scene.Log.Infos);

        scene.RunFrames(5);

        Assert.Single(scene.Log.Infos, m => m == "Driver Start");
        Assert.Equal(1 + 5, timeRecorder.mFrameLines.Count);
        // In frame 1 the probe sees only creation's line, in frame 5 that line and four from
        // earlier frames. Were the driver to tick first, the list would start at 2.
        Assert.Equal([1, 2, 3, 4, 5], scene.Engine.Find("URoot")!.GetComponent<OrderProbe>()!.FrameLinesSeen);

        timeRecorder.StopRecord();
        scene.RunFrames(2);
        // Once recording is stopped, the two further frames add nothing to the six lines already
        // there.
        Assert.Equal(6, timeRecorder.mFrameLines.Count);
    }

    [Fact]
    public void StopLoadingCo_stops_the_running_animation_once()
    {
        using var scene = DriverScene.Load(Settings());
        var driver = scene.Driver;
        // Stopping must also be harmless before the test has stored a task of its own.
        driver.StopLoadingCo();

        var task = driver.StartFrameTask(Forever());
        driver._loadingCor = task;
        // The first call ends the task and clears the field; the second finds nothing to stop and
        // must not throw.
        driver.StopLoadingCo();
        driver.StopLoadingCo();

        Assert.True(task.IsDone);
        Assert.Null(driver._loadingCor);
        scene.RunFrames(1);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Never finishes by itself, so IsDone can only become true through StopLoadingCo.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
