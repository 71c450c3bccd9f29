using System.Text;

namespace GameShell;

/// <summary>The desktop build's packaged data directory: the app build's StreamingAssets folder of ordinary files.</summary>
public sealed class Platform_Desktop : Platform<Platform_Desktop>, IPlatform
{
    public bool Exists(string filePath) => File.Exists(filePath);

    public string ReadAllText(string filePath)
    {
        var bytes = ReadAllBytes(filePath);
        return bytes == null ? "" : Encoding.UTF8.GetString(bytes);
    }

    public byte[]? ReadAllBytes(string filePath) => File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;

    /// <summary>Copies through a file beside the target. With <paramref name="overwrite"/> false an existing target is kept.</summary>
    /// <exception cref="IOException">The copy cannot be written.</exception>
    public void Copy(string sFilePath, string dFilePath, bool overwrite) =>
        AsideCopy.Run(sFilePath, dFilePath, overwrite, Exists, aside =>
        {
            AsideCopy.CopyFile(sFilePath, aside);
            return true;
        });
}
