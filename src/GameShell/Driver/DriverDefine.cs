namespace GameShell;

/// <summary>Names of the two list files inside the "Dll" pack.</summary>
public static class DriverDefine
{
    /// <summary>Lists the supplementary images of the ahead-of-time compiled assemblies.</summary>
    public static readonly string PatchAotDllsName = "PatchAotDllFileList";

    /// <summary>Lists the hot-update assemblies in loading order; the last one holds the entry.</summary>
    public static readonly string UpdateDllListsName = "UpdateDllFileList";
}
