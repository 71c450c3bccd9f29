using GameShell.Platform.Scenes;

namespace GameShell.Platform;

/// <summary>
/// An app build folder: what an engine would put into the app package. "scene.json" is the first
/// scene, "Resources" the packaged resources, "StreamingAssets" the packaged data directory.
/// </summary>
public sealed class AppBuild
{
    public const string SceneFileName = "scene.json";

    private AppBuild(string directory, SceneFile scene)
    {
        Directory = directory;
        Scene = scene;
    }

    public string Directory { get; }

    public SceneFile Scene { get; }

    public string ResourcesDirectory => Path.Combine(Directory, "Resources");

    public string StreamingAssetsDirectory => Path.Combine(Directory, "StreamingAssets");

    /// <exception cref="DirectoryNotFoundException">The folder or its scene file is missing.</exception>
    /// <exception cref="SceneFileException">The scene file is not valid.</exception>
    public static AppBuild Open(string directory)
    {
        var full = Path.GetFullPath(directory);
        if (!System.IO.Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"App build folder '{full}' does not exist.");
        }
        var scenePath = Path.Combine(full, SceneFileName);
        if (!File.Exists(scenePath))
        {
            throw new DirectoryNotFoundException($"App build folder '{full}' has no {SceneFileName}.");
        }
        return new AppBuild(full, SceneFile.Load(scenePath));
    }

    public Engine CreateEngine(string persistentDataPath, Timing.IClock? clock = null) => new(new EngineOptions
    {
        Paths = new DataPaths(persistentDataPath, StreamingAssetsDirectory),
        ResourcesDirectory = ResourcesDirectory,
        Clock = clock ?? new Timing.StopwatchClock(),
        SortingLayers = Scene.SortingLayers,
    });
}
