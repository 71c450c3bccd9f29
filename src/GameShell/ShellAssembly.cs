namespace GameShell;

/// <summary>Marks the shell's assembly, for registering its component types.</summary>
public static class ShellAssembly
{
}
