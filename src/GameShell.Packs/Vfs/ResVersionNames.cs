using System.Globalization;

namespace GameShell;

/// <summary>
/// The manifest's naming rules, its own file name and the pack folder, and the check that lets a name
/// become a local file name. Numbers are plain decimal integers, whatever the locale.
/// </summary>
public static class ResVersionNames
{
    /// <summary>The manifest's file name, in the platform's "config" folder on the CDN.</summary>
    public const string ManifestFileName = "ResVersionConfig.json";

    /// <summary>The folder of the pack files: below a platform's CDN root, and in each data directory.</summary>
    public const string VFSFolderName = "vfs";

    /// <summary>"{0}_Packer_{1}": pack name, pack version.</summary>
    public static string Packer(string packName, int version) =>
        string.Create(CultureInfo.InvariantCulture, $"{packName}_Packer_{version}");

    /// <summary>"{0}_Patch_{1}_{2}": pack name, local (old) version, new version.</summary>
    public static string Patch(string packName, int oldVersion, int newVersion) =>
        string.Create(CultureInfo.InvariantCulture, $"{packName}_Patch_{oldVersion}_{newVersion}");

    /// <summary>"{0}_Packer_{1}_Split_{2}": pack name, pack version, part index from 0.</summary>
    public static string SplitPart(string packName, int version, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"{packName}_Packer_{version}_Split_{index}");

    /// <summary>The file name on the CDN: download name + "_" + MD5.</summary>
    public static string Hash(string downLoadName, string? md5) => downLoadName + "_" + md5;

    /// <summary>
    /// Refuses a name (from the manifest, or a pack name) that would reach outside its folder once
    /// it is a local file name: empty, "." or "..", a path separator, a drive or a NUL.
    /// </summary>
    /// <returns><paramref name="name"/> unchanged.</returns>
    /// <exception cref="InvalidDataException">The name is not a plain file name.</exception>
    public static string CheckFileName(string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || Path.IsPathRooted(name))
        {
            throw new InvalidDataException($"\"{name}\" cannot be used as a local file name: it must be a plain name without a path separator, \"..\" or a drive.");
        }
        return name;
    }
}
