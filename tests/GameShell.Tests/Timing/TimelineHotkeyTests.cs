/*
 * Drives the timeline hotkey with simulated key states and checks that a press toggles the
 * timeline's display object only when the app config turns it on. Each test sets the config before
 * TimelineHotkey.Ensure, runs one frame, then feeds F9 through FrameWith. Config and driver are
 * reached through static members, so the process state is reset both before and after each case.
 */
using GameShell.Platform.Input;
using GameShell.TestSupport;

namespace GameShell.Tests.Timing;

[Collection(ShellProcessCollection.Name)]
public sealed class TimelineHotkeyTests : IDisposable
{
    private readonly TestEngine _t;

    public TimelineHotkeyTests()
    {
        TestProcess.Reset();
        _t = new TestEngine();
    }

    public void Dispose()
    {
        TestProcess.Reset();
        _t.Dispose();
    }

    [Fact]
    public void F9_opens_the_drivers_timeline_and_the_next_press_closes_it()
    {
        ConfigManager.Ins.AppConfig = new AppConfig { Timeline = true };
        var hotkey = TimelineHotkey.Ensure(_t.Engine);
        Assert.Same(hotkey, TimelineHotkey.Ensure(_t.Engine));
        _t.Frame();

        _t.FrameWith(i => i.SetKey(KeyCode.F9, true));
        Assert.NotNull(_t.Engine.FindByName(TimeRecorder.DisplayObjectName));
        // The driver's recorder is disabled while its timeline is on display.
        Assert.False(GameShell.Driver.timeRecorder.enabled);
        // Held down is not a new press.
        _t.Frame();
        Assert.NotNull(_t.Engine.FindByName(TimeRecorder.DisplayObjectName));

        // The key has to be seen up for a frame before F9 down counts as a second press.
        _t.FrameWith(i => i.SetKey(KeyCode.F9, false));
        _t.FrameWith(i => i.SetKey(KeyCode.F9, true));
        Assert.Null(_t.Engine.FindByName(TimeRecorder.DisplayObjectName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void Without_the_timeline_setting_F9_does_nothing(bool? timeline)
    {
        // null removes the whole config, while false keeps one with the setting off.
        ConfigManager.Ins.AppConfig = timeline == null ? null : new AppConfig { Timeline = timeline.Value };
        TimelineHotkey.Ensure(_t.Engine);
        _t.Frame();

        _t.FrameWith(i => i.SetKey(KeyCode.F9, true));

        Assert.Null(_t.Engine.FindByName(TimeRecorder.DisplayObjectName));
        Assert.True(GameShell.Driver.timeRecorder.enabled);
    }
}
