namespace GameShell.Platform.Resources;

/// <summary>Resources packaged with the app build (its "Resources" folder), loaded by name.</summary>
public sealed class PackagedResources
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public PackagedResources(string directory)
    {
        Directory = System.IO.Path.GetFullPath(directory);
    }

    public string Directory { get; }

    /// <summary>Loads "name.png" below the resources folder; null when there is none. Cached.</summary>
    public Texture? LoadTexture(string name)
    {
        if (_textures.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var path = System.IO.Path.Combine(Directory, name + ".png");
        if (!IsInside(path) || !File.Exists(path))
        {
            return null;
        }
        var texture = Texture.FromFile(path);
        _textures[name] = texture;
        return texture;
    }

    /// <summary>Full path of a packaged file by relative name, or null when it is missing.</summary>
    public string? FindFile(string relativeName)
    {
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(Directory, relativeName));
        return IsInside(path) && File.Exists(path) ? path : null;
    }

    private bool IsInside(string path) =>
        System.IO.Path.GetFullPath(path).StartsWith(Directory + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
