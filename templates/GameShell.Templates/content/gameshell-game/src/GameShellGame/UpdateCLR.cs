using System.Numerics;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

/// <summary>The hot-update entry the shell calls once the "Dll" pack is loaded.</summary>
public static class UpdateCLR
{
    /// <summary>Where the shell's first loading view sits in the start-up scene (app/scene.json).</summary>
    public const string FirstLoadViewPath = "URoot/Canvas/TopLayer/UFirstLoadView";

    /// <summary>Takes the screen over from the loading views and shows the game's first scene.</summary>
    public static void Start()
    {
        Driver.inst?.StopLoadingCo();
        DriverLoadView.Instance.SetProgress(1f);
        var engine = Engine.Current;
        engine.Find(FirstLoadViewPath)?.SetActive(false);
        if (GameLoadingView.inst.gameObject != null)
        {
            GameLoadingView.inst.SetActive(false, true);
        }

        var version = VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll);
        Log.Info($"GameShellGame running from Dll pack version {version}");

        // The game's own scene starts here: one canvas with a title line.
        var hud = new GameObject(engine, "GameShellGame") { Layer = engine.NameToLayer("UI") };
        hud.AddComponent<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
        });
        var title = new GameObject("Title", hud) { Layer = hud.Layer };
        title.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0.5f);
            r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(1000, 80);
        });
        title.AddComponent<Text>(t =>
        {
            t.Value = $"GameShellGame: Dll pack version {version}";
            t.FontSize = 48;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Wrap = false;
            t.RaycastTarget = false;
        });

        // The first scene is up: the shell keeps this version as the one to fall back to if a later
        // one crashes before it gets this far. Call it where your own first scene is ready.
        Driver.MarkGameReady();
    }
}
