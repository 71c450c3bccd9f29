namespace GameShell;

/// <summary>Files of the packaged data directory, which need not be ordinary files (inside an Android app package they are not).</summary>
public interface IPlatform
{
    bool Exists(string filePath);

    /// <summary>The file as UTF-8 text; "" when it is missing.</summary>
    string ReadAllText(string filePath);

    /// <summary>The file's bytes; null when it is missing or cannot be read.</summary>
    byte[]? ReadAllBytes(string filePath);

    /// <summary>Copies a packaged file to a writable path, blocking; a missing source copies nothing.</summary>
    void Copy(string sFilePath, string dFilePath, bool overwrite);
}
