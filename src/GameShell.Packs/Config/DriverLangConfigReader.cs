namespace GameShell;

/// <summary>
/// The keys of the player's texts for <see cref="ConfigReader"/>, read straight into their fields:
/// the scene's DriverLang setting is decoded before the first frame, where the flat reader's
/// reflection over the record's members costs milliseconds. Every field is a text; unknown keys are skipped.
/// </summary>
internal static class DriverLangConfigReader
{
    /// <summary>The texts in <paramref name="utf8"/> (no byte-order mark) over the defaults, or none when the serializer must read them.</summary>
    public static DriverLangConfig? TryRead(ReadOnlySpan<byte> utf8) => ConfigReader.TryRead(utf8, new DriverLangConfig(), ReadKey);

    /// <summary>The texts in the text <paramref name="json"/> over the defaults, or none when the serializer must read them.</summary>
    public static DriverLangConfig? TryRead(string json) => ConfigReader.TryRead(json, new DriverLangConfig(), ReadKey);

    private static bool ReadKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, DriverLangConfig t) =>
        key.SequenceEqual("Sure"u8) ? json.TryString(ref t.Sure)
        : key.SequenceEqual("Cancel"u8) ? json.TryString(ref t.Cancel)
        : key.SequenceEqual("Starting"u8) ? json.TryString(ref t.Starting)
        : key.SequenceEqual("DownloadLine"u8) ? json.TryString(ref t.DownloadLine)
        : key.SequenceEqual("UpdateWait"u8) ? json.TryString(ref t.UpdateWait)
        : key.SequenceEqual("Retrying"u8) ? json.TryString(ref t.Retrying)
        : key.SequenceEqual("NoNetwork"u8) ? json.TryString(ref t.NoNetwork)
        : key.SequenceEqual("NetworkSignIn"u8) ? json.TryString(ref t.NetworkSignIn)
        : key.SequenceEqual("NetworkUnstable"u8) ? json.TryString(ref t.NetworkUnstable)
        : key.SequenceEqual("Certificate"u8) ? json.TryString(ref t.Certificate)
        : key.SequenceEqual("NotOnServer"u8) ? json.TryString(ref t.NotOnServer)
        : key.SequenceEqual("ServerError"u8) ? json.TryString(ref t.ServerError)
        : key.SequenceEqual("ServerAnswer"u8) ? json.TryString(ref t.ServerAnswer)
        : key.SequenceEqual("ErrorTitle"u8) ? json.TryString(ref t.ErrorTitle)
        : key.SequenceEqual("Retry"u8) ? json.TryString(ref t.Retry)
        : key.SequenceEqual("UpdateAppTitle"u8) ? json.TryString(ref t.UpdateAppTitle)
        : key.SequenceEqual("UpdateApp"u8) ? json.TryString(ref t.UpdateApp)
        : key.SequenceEqual("RestartTitle"u8) ? json.TryString(ref t.RestartTitle)
        : key.SequenceEqual("RepairedRestart"u8) ? json.TryString(ref t.RepairedRestart)
        : key.SequenceEqual("NoPack"u8) ? json.TryString(ref t.NoPack)
        : key.SequenceEqual("DamagedPack"u8) ? json.TryString(ref t.DamagedPack)
        : key.SequenceEqual("TwoSentences"u8) ? json.TryString(ref t.TwoSentences)
        : key.SequenceEqual("DiskFull"u8) ? json.TryString(ref t.DiskFull)
        : key.SequenceEqual("CannotWrite"u8) ? json.TryString(ref t.CannotWrite)
        : key.SequenceEqual("NoWritePermission"u8) ? json.TryString(ref t.NoWritePermission)
        : key.SequenceEqual("StorageReadOnly"u8) ? json.TryString(ref t.StorageReadOnly)
        : key.SequenceEqual("StorageFault"u8) ? json.TryString(ref t.StorageFault)
        : key.SequenceEqual("FileInUse"u8) ? json.TryString(ref t.FileInUse)
        : key.SequenceEqual("FileFailed"u8) ? json.TryString(ref t.FileFailed)
        : key.SequenceEqual("DamagedUpdate"u8) ? json.TryString(ref t.DamagedUpdate)
        : key.SequenceEqual("Fallback"u8) ? json.TryString(ref t.Fallback)
        : key.SequenceEqual("NoLastGood"u8) ? json.TryString(ref t.NoLastGood)
        : key.SequenceEqual("TaskGameUpdate"u8) ? json.TryString(ref t.TaskGameUpdate)
        : key.SequenceEqual("TaskGameInit"u8) ? json.TryString(ref t.TaskGameInit)
        : key.SequenceEqual("TaskLogin"u8) ? json.TryString(ref t.TaskLogin)
        : key.SequenceEqual("TaskConnect"u8) ? json.TryString(ref t.TaskConnect)
        : key.SequenceEqual("TaskPrepare"u8) ? json.TryString(ref t.TaskPrepare)
        : key.SequenceEqual("TaskScene"u8) ? json.TryString(ref t.TaskScene)
        : key.SequenceEqual("TaskChangeRoles"u8) ? json.TryString(ref t.TaskChangeRoles)
        : key.SequenceEqual("TaskDLCUpdate"u8) ? json.TryString(ref t.TaskDLCUpdate)
        : json.TrySkipValue();
}
