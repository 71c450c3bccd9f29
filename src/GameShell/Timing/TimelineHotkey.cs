using GameShell.Platform;
using GameShell.Platform.Input;
using GameShell.Platform.Scenes;

namespace GameShell;

/// <summary>
/// F9 opens and closes the start-up timeline of <see cref="Driver.timeRecorder"/>, for the people who
/// develop on the shell: only when the app build's AppConfig turns <see cref="AppConfig.Timeline"/> on,
/// so players never meet it over the game.
/// </summary>
public sealed class TimelineHotkey : Component
{
    public const string ObjectName = "[TimelineHotkey]";

    public const KeyCode Key = KeyCode.F9;

    /// <summary>Adds the hotkey on an object of its own that outlives scene changes, unless the engine has one.</summary>
    public static TimelineHotkey Ensure(Engine engine)
    {
        var existing = engine.Find(ObjectName)?.GetComponent<TimelineHotkey>();
        if (existing != null)
        {
            return existing;
        }
        var obj = new GameObject(engine, ObjectName);
        obj.MarkKeepAcrossScenes();
        return obj.AddComponent<TimelineHotkey>();
    }

    protected override void Update()
    {
        if (ConfigManager.Ins.AppConfig is { Timeline: true } && Engine.Input.GetKeyDown(Key))
        {
            Driver.timeRecorder.ShowTimeline();
        }
    }
}
