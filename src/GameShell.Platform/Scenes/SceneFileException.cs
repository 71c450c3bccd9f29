namespace GameShell.Platform.Scenes;

/// <summary>A scene file that cannot be loaded; the message names the file and the place in it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string place, string problem, Exception? inner = null)
        : base($"{file}: {place}: {problem}", inner)
    {
        File = file;
        Place = place;
    }

    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("objects[0].components[1].settings.PlayMode").</summary>
    public string Place { get; }
}
