using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace GameShell.Tools;

/// <summary>What a file's CLI metadata says: whether it is an assembly, its name, its top-level types.</summary>
internal static class AssemblyFile
{
    /// <summary>
    /// The assemblies the shell brings at run time. Hot-update code compiles against them but must not
    /// ship them in its "Dll" pack: a second copy would be loaded beside the shell's own. The tool
    /// does not reference the shell itself, so that one is named.
    /// </summary>
    public static readonly IReadOnlySet<string> ShellAssemblyNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        typeof(GameShell.Platform.Engine).Assembly.GetName().Name!,
        typeof(VFSPacker).Assembly.GetName().Name!,
        "GameShell",
        typeof(KXSDK.KXSDK).Assembly.GetName().Name!,
        "GameShell.Platform.Raylib",
        "GameShell.App",
        "Raylib-cs",
    };

    public static bool IsAssembly(string path) => IsAssemblyImage(File.ReadAllBytes(path));

    public static bool IsAssemblyImage(byte[] bytes) => Read(bytes, metadata => metadata.IsAssembly);

    /// <summary>The name in the assembly definition, or null for bytes that are not an assembly.</summary>
    public static string? Name(byte[] bytes)
    {
        string? name = null;
        Read(bytes, metadata =>
        {
            name = metadata.IsAssembly ? metadata.GetString(metadata.GetAssemblyDefinition().Name) : null;
            return true;
        });
        return name;
    }

    public static bool DefinesTopLevelType(byte[] bytes, string name) => Read(bytes, metadata =>
        metadata.TypeDefinitions
            .Select(metadata.GetTypeDefinition)
            .Any(t => t.Namespace.IsNil && t.GetDeclaringType().IsNil && metadata.StringComparer.Equals(t.Name, name)));

    private static bool Read(byte[] bytes, Func<MetadataReader, bool> check)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            return pe.HasMetadata && check(pe.GetMetadataReader());
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
