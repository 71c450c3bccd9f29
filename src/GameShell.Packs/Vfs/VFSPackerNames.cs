namespace GameShell;

/// <summary>The standard pack names.</summary>
public static class VFSPackerNames
{
    public const string Lua = "Lua";
    public const string Dll = "Dll";
}
