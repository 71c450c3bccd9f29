using System.Globalization;

namespace GameShell;

/// <summary>The manifest's naming rules. Numbers are plain decimal integers, whatever the locale.</summary>
public static class ResVersionNames
{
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
}
