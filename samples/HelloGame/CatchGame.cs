using System.Globalization;
using System.Numerics;
using GameShell.Platform.Input;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace HelloGame;

/// <summary>
/// Catch the falling blocks: the paddle follows the mouse or the Left and Right keys; after a lost
/// round Space, Enter or a click starts a new one. The field is drawn under the UI with the
/// pictures of the game's "Res" pack (plain rectangles where a picture is missing); score and help
/// are UI text labels above it. The developer lines (the "Dll" pack version, the SDK's status) are
/// off until <see cref="DeveloperKey"/> shows them, and the same key hides them again: players see
/// the game's words only.
/// </summary>
public sealed class CatchGame : Component, ISceneDrawer
{
    private static readonly Color s_field = Color.FromBytes(18, 22, 40);
    private static readonly Color s_paddle = Color.FromBytes(240, 240, 250);
    private static readonly Color s_shade = new(0, 0, 0, 0.55f);
    private static readonly Color[] s_hues =
    [
        Color.FromBytes(255, 112, 96),
        Color.FromBytes(255, 206, 84),
        Color.FromBytes(96, 214, 160),
        Color.FromBytes(110, 160, 255),
    ];

    /// <summary>Shows and hides the developer lines.</summary>
    public const KeyCode DeveloperKey = KeyCode.F3;

    private GameObject? _hud;
    private Text? _score;
    private Text? _banner;
    private Text? _sdkLine;
    private bool _reported;

    /// <summary>The "Dll" pack version shown on screen.</summary>
    public int PackVersion { get; set; }

    public CatchRound Round { get; } = new(Environment.TickCount);

    public int DrawLayer => -1;

    public Text? VersionLabel { get; private set; }

    /// <summary>Whether the developer lines are shown (<see cref="DeveloperKey"/>).</summary>
    public bool ShowsDeveloperLines => VersionLabel?.GameObject.ActiveSelf == true;

    /// <summary>The SDK's side of the game, when it runs; its login state is shown under the score.</summary>
    public HelloSdk? Sdk { get; set; }

    /// <summary>The pictures read from the "Res" pack, when it could be mounted.</summary>
    public GameArt? Art { get; set; }

    protected override void Awake()
    {
        Engine.AddDrawer(this);
        _hud = new GameObject(Engine, "HelloGameHud") { Layer = Engine.NameToLayer("UI") };
        _hud.AddComponent<Canvas>(c =>
        {
            c.ReferenceWidth = CatchRound.Width;
            c.ReferenceHeight = CatchRound.Height;
        });
        _score = Label("Score", new Vector2(0, 0), new Vector2(24, 16), TextAnchor.UpperLeft, 32);
        VersionLabel = Label("Version", new Vector2(1, 0), new Vector2(-24, 16), TextAnchor.UpperRight, 24);
        VersionLabel.Value = string.Create(CultureInfo.InvariantCulture, $"Dll pack version {PackVersion}");
        Label("Help", new Vector2(0.5f, 1), new Vector2(0, -6), TextAnchor.MiddleCenter, 20).Value =
            "Mouse or Left/Right: move the paddle";
        _sdkLine = Label("Sdk", new Vector2(0, 0), new Vector2(24, 56), TextAnchor.UpperLeft, 20);
        _banner = Label("Banner", new Vector2(0.5f, 0.5f), Vector2.Zero, TextAnchor.MiddleCenter, 40);
        ShowDeveloperLines(false);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(DeveloperKey))
        {
            ShowDeveloperLines(!ShowsDeveloperLines);
        }
        var seconds = (float)Engine.Time.DeltaTime;
        if (input.MouseDelta != Vector2.Zero)
        {
            Round.SetPaddle(ToField(input.MousePosition).X);
        }
        var direction = (input.GetKey(KeyCode.Right) ? 1 : 0) - (input.GetKey(KeyCode.Left) ? 1 : 0);
        Round.MovePaddle(direction, seconds);
        if (Round.IsOver && (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Enter)
            || input.GetMouseButtonDown(MouseButton.Left)))
        {
            Round.Restart();
        }
        Round.Step(seconds);
        if (Round.IsOver && !_reported)
        {
            Sdk?.ReportRound(Round.Score);
        }
        _reported = Round.IsOver;
        _sdkLine!.Value = Sdk?.Status ?? "";

        _score!.Value = string.Create(CultureInfo.InvariantCulture,
            $"Score {Round.Score}   Missed {Round.Misses}/{CatchRound.MaxMisses}");
        _banner!.Value = Round.IsOver
            ? string.Create(CultureInfo.InvariantCulture, $"Round over: {Round.Score} caught. Space, Enter or click to play again")
            : "";
    }

    protected override void OnDestroy()
    {
        Engine.RemoveDrawer(this);
        _hud?.Destroy();
    }

    public void Draw(DrawList list, Screen screen)
    {
        var (scale, origin) = Fit(screen);
        Rect ToScreen(float x, float y, float w, float h) => new(origin.X + x * scale, origin.Y + y * scale, w * scale, h * scale);

        Picture(list, Art?.Field, ToScreen(0, 0, CatchRound.Width, CatchRound.Height), s_field);
        foreach (var block in Round.Blocks)
        {
            Picture(list, Art?.Blocks[block.Hue], ToScreen(block.X, block.Y, CatchRound.BlockSize, CatchRound.BlockSize), s_hues[block.Hue]);
        }
        Picture(list, Art?.Paddle,
            ToScreen(Round.PaddleX - CatchRound.PaddleWidth / 2, CatchRound.PaddleTop, CatchRound.PaddleWidth, CatchRound.PaddleHeight), s_paddle);
        if (Round.IsOver)
        {
            list.FillRect(ToScreen(0, 0, CatchRound.Width, CatchRound.Height), s_shade);
        }
    }

    private void ShowDeveloperLines(bool show)
    {
        VersionLabel!.GameObject.SetActive(show);
        _sdkLine!.GameObject.SetActive(show);
    }

    private static void Picture(DrawList list, Texture? texture, Rect rect, Color fallback)
    {
        if (texture != null)
        {
            list.DrawTexture(texture, rect, Color.White);
        }
        else
        {
            list.FillRect(rect, fallback);
        }
    }

    // The field keeps its aspect and sits in the middle of the screen, as the UI canvas does.
    private static (float Scale, Vector2 Origin) Fit(Screen screen)
    {
        var scale = MathF.Min(screen.Width / CatchRound.Width, screen.Height / CatchRound.Height);
        var origin = new Vector2((screen.Width - CatchRound.Width * scale) / 2, (screen.Height - CatchRound.Height * scale) / 2);
        return (scale, origin);
    }

    private Vector2 ToField(Vector2 screenPoint)
    {
        var (scale, origin) = Fit(Engine.Screen);
        return (screenPoint - origin) / scale;
    }

    private Text Label(string name, Vector2 anchor, Vector2 position, TextAnchor alignment, float fontSize)
    {
        var label = new GameObject(name, _hud!) { Layer = _hud!.Layer };
        label.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = new Vector2(900, fontSize * 1.6f);
        });
        return label.AddComponent<Text>(t =>
        {
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Wrap = false;
            t.RaycastTarget = false;
        });
    }
}
