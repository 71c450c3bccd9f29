using GameShell;
using GameShell.Platform.Logging;
using GameShell.Platform.Resources;

namespace HelloGame;

/// <summary>
/// The game's pictures and story, read from its own "Res" pack. A picture the pack lacks (or that
/// is not a PNG) stays null and the game draws a plain shape in its place.
/// </summary>
public sealed class GameArt
{
    public const string PackName = "Res";
    public const string StoryFile = "story.txt";

    /// <summary>The pack's files in loading order (the story first, so it is typed out while the rest loads).</summary>
    public static readonly string[] Files =
        [StoryFile, "field.png", "paddle.png", "block0.png", "block1.png", "block2.png", "block3.png"];

    public Texture? Field { get; private set; }

    public Texture? Paddle { get; private set; }

    public Texture?[] Blocks { get; } = new Texture?[FallingBlock.HueCount];

    /// <summary>A line or two of the game's story; empty when the pack has none.</summary>
    public string Story { get; private set; } = "";

    /// <summary>Reads one of <see cref="Files"/> from the mounted pack.</summary>
    public void Load(string file)
    {
        var bytes = VFSManager.Instance.Read(PackName, file);
        if (bytes == null)
        {
            Log.Warning($"HelloGame: {file} is not in the {PackName} pack");
            return;
        }
        if (file == StoryFile)
        {
            Story = System.Text.Encoding.UTF8.GetString(bytes).Trim();
            return;
        }
        Texture texture;
        try
        {
            texture = Texture.FromPng(Path.GetFileNameWithoutExtension(file), bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"HelloGame: {e.Message}");
            return;
        }
        if (file == "field.png")
        {
            Field = texture;
        }
        else if (file == "paddle.png")
        {
            Paddle = texture;
        }
        else
        {
            Blocks[file["block".Length] - '0'] = texture;
        }
    }
}
