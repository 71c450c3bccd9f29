using System.Numerics;
using GameShell.Platform.Hosting;
using GameShell.Platform.Input;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using FontLocator = GameShell.Platform.UI.FontLocator;
using UIRenderer = GameShell.Platform.UI.UIRenderer;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace GameShell.Platform.Raylib;

/// <summary>A desktop window: replays each frame's draw commands and feeds mouse and keyboard in.</summary>
public sealed class RaylibHost : IFrameHost
{
    private const string NoWindow = "The window could not be opened (is there a display? try xvfb-run or --headless).";

    private readonly List<Texture2D> _uploaded = [];
    // The frame rate is kept here, not by the window library's own wait, so that a web transfer
    // ending mid-frame starts the next frame at once, as in the headless host.
    private readonly FramePacer _pacer = new();
    private RaylibFontSource? _fonts;
    private bool _open;

    public bool ShouldClose => _open && WindowShouldClose();

    public void Open(Engine engine, WindowSettings window)
    {
        using (var display = OperatingSystem.IsLinux() ? X11Display.TryOpen() ?? throw new InvalidOperationException(NoWindow) : null)
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            InitWindow(window.Width, window.Height, window.Title);
        }
        if (!IsWindowReady())
        {
            throw new InvalidOperationException(NoWindow);
        }
        // Escape belongs to the game, not to closing the window.
        SetExitKey(KeyboardKey.Null);
        _open = true;
        engine.Screen.Width = GetScreenWidth();
        engine.Screen.Height = GetScreenHeight();
        engine.Screen.FullScreenResolutions = MonitorResolutions();
        _fonts = new RaylibFontSource(FontLocator.FindDefaultFonts());
        UIRenderer.Of(engine).Fonts = _fonts;
    }

    public void BeginFrame(Engine engine)
    {
        engine.Screen.Width = GetScreenWidth();
        engine.Screen.Height = GetScreenHeight();
        // Any engine driven through this window draws its text with the window's fonts.
        UIRenderer.Of(engine).Fonts = _fonts!;

        var input = engine.Input;
        input.BeginFrame();
        input.SetMousePosition(GetMousePosition());
        input.SetMouseButton(Input.MouseButton.Left, IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(Input.MouseButton.Right, IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Input.MouseButton.Middle, IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        foreach (var (key, native) in RaylibKeyMap.Keys)
        {
            input.SetKey(key, IsKeyDown(native));
        }
    }

    public void EndFrame(Engine engine, DrawList list)
    {
        BeginDrawing();
        ClearBackground(ToNative(list.Background));
        var clipped = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var commands = list.Commands;
        for (var c = 0; c < commands.Count; c++)
        {
            var command = commands[c];
            switch (command.Kind)
            {
                case DrawCommandKind.FillRect:
                    DrawRectangleRec(ToNative(command.Rect), ToNative(command.Color));
                    break;
                case DrawCommandKind.Texture:
                    DrawTextureCommand(command);
                    break;
                case DrawCommandKind.Mesh:
                    DrawMeshCommand(command, list.Vertices);
                    break;
                case DrawCommandKind.ClipBegin:
                    BeginClip(command.Rect);
                    clipped = true;
                    break;
                case DrawCommandKind.ClipEnd:
                    EndScissorMode();
                    clipped = false;
                    break;
            }
        }
        if (clipped)
        {
            EndScissorMode();
        }
        // Presents and polls the next input; the library waits for nothing (no target rate is set there).
        EndDrawing();
        _pacer.Wait(engine.Settings.TargetFrameRate);
    }

    public void SaveScreenshot(string path)
    {
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (!ExportImage(image, path))
            {
                throw new IOException($"Could not write the screenshot to '{path}'.");
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        foreach (var t in _uploaded)
        {
            UnloadTexture(t);
        }
        _uploaded.Clear();
        _fonts?.Dispose();
        _fonts = null;
        CloseWindow();
        _open = false;
    }

    private void DrawTextureCommand(in DrawCommand command)
    {
        var texture = Upload(command.Texture!);
        var s = command.Source;
        var source = new RlRectangle(s.X * texture.Width, s.Y * texture.Height, s.Width * texture.Width, s.Height * texture.Height);
        DrawTexturePro(texture, source, ToNative(command.Rect), Vector2.Zero, 0, ToNative(command.Color));
    }

    private static void BeginClip(Rect r)
    {
        // Whole pixels that the rectangle touches, so a clip never cuts a pixel it only partly covers.
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    private void DrawMeshCommand(in DrawCommand command, IReadOnlyList<Vertex> vertices)
    {
        var texture = command.Texture == null ? Rlgl.GetTextureIdDefault() : Upload(command.Texture).Id;
        Rlgl.CheckRenderBatchLimit(command.VertexCount);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var end = command.VertexStart + command.VertexCount;
        for (var i = command.VertexStart; i < end; i++)
        {
            var v = vertices[i];
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (texture.NativeHandle is Texture2D ready)
        {
            return ready;
        }
        Texture2D native;
        if (texture.FilePath != null)
        {
            native = LoadTexture(texture.FilePath);
        }
        else if (texture.Png != null)
        {
            var image = LoadImageFromMemory(".png", texture.Png);
            if (image.Data == null)
            {
                // A header that reads but pixels that do not: drawn as nothing rather than ending the frame.
                Logging.Log.Warning($"texture {texture.Name}: its PNG bytes cannot be decoded; it is not drawn");
            }
            native = LoadTextureFromImage(image);
            UnloadImage(image);
        }
        else
        {
            fixed (byte* data = texture.Pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                native = LoadTextureFromImage(image);
            }
        }
        SetTextureFilter(native, TextureFilter.Bilinear);
        texture.NativeHandle = native;
        _uploaded.Add(native);
        return native;
    }

    private static RlRectangle ToNative(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToNative(Rendering.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// The window library lists no video modes, so the current monitor's own size is the one
    /// full-screen resolution known; none when the monitor reports no size.
    /// </summary>
    private static Resolution[] MonitorResolutions()
    {
        var monitor = GetCurrentMonitor();
        var (width, height) = (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        return width > 0 && height > 0 ? [new Resolution(width, height)] : [];
    }
}
