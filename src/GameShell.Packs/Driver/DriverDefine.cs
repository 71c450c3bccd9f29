namespace GameShell;

/// <summary>Names of the two list files inside the "Dll" pack, and of the entry its code must have.</summary>
public static class DriverDefine
{
    /// <summary>Lists the supplementary images of the ahead-of-time compiled assemblies.</summary>
    public static readonly string PatchAotDllsName = "PatchAotDllFileList";

    /// <summary>Lists the hot-update assemblies in loading order; the last one holds the entry.</summary>
    public static readonly string UpdateDllListsName = "UpdateDllFileList";

    /// <summary>The type, in the last listed assembly, whose public static method starts the game.</summary>
    public const string EntryTypeName = "UpdateCLR";

    public const string EntryMethodName = "Start";
}
