using GameShell.Platform.Logging;

namespace GameShell;

public static partial class DriverInit
{
    /// <summary>The named file of the "Dll" pack, inflated; null when the pack (or the file) is not there.</summary>
    /// <exception cref="InvalidDataException">The stored bytes are not a whole zlib stream.</exception>
    public static byte[]? ReadDllBytes(string dlllistFileName)
    {
        var stored = VFSManager.Instance.Read(VFSPackerNames.Dll, dlllistFileName);
        if (stored == null)
        {
            return null;
        }
        try
        {
            return ZLibData.Decompress(stored, dlllistFileName);
        }
        catch (InvalidDataException e)
        {
            var pack = VFSManager.Instance.SourceOf(VFSPackerNames.Dll, dlllistFileName) ?? "in memory";
            throw new InvalidDataException($"Pack {pack}: {e.Message}", e);
        }
    }

    /// <summary>The names in the named list file of the "Dll" pack; empty when the pack has no such file.</summary>
    /// <exception cref="InvalidDataException">The file is not a whole zlib stream, or the list ends before its last name.</exception>
    public static List<string> GetDllFileList(string dlllistFileName)
    {
        Log.Info("GetDllFileList " + dlllistFileName);
        var bytes = ReadDllBytes(dlllistFileName);
        return bytes == null ? [] : DllListFile.Read(bytes, dlllistFileName);
    }

    /// <summary>The names in an inflated DLL list file; empty for null.</summary>
    /// <exception cref="InvalidDataException">The list ends before its last name.</exception>
    public static List<string> GetDllFileList(byte[]? bytes) => bytes == null ? [] : DllListFile.Read(bytes);
}
