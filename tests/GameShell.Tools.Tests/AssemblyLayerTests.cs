using System.Reflection;

namespace GameShell.Tools.Tests;

/// <summary>
/// The assemblies depend only downwards: the shell and the tool share the pack format, the manifest
/// and the records through GameShell.Packs, and the tool does not pull in the runtime shell. What
/// moved into GameShell.Packs stays reachable through GameShell, where game code built earlier looks.
/// </summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class AssemblyLayerTests
{
    private static readonly string[] s_ours = ["GameShell.Platform", "GameShell.Packs", "GameShell", "GameShell.Sdk", "GameShell.Tools"];

    public static TheoryData<string, string[]> Layers => new()
    {
        { "GameShell.Platform", [] },
        { "GameShell.Packs", ["GameShell.Platform"] },
        { "GameShell", ["GameShell.Platform", "GameShell.Packs"] },
        { "GameShell.Sdk", ["GameShell.Platform"] },
        { "GameShell.Tools", ["GameShell.Platform", "GameShell.Packs", "GameShell.Sdk"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void An_assembly_references_none_of_ours_above_it(string name, string[] below)
    {
        var references = Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name!);

        Assert.Empty(references.Where(s_ours.Contains).Except(below));
    }

    [Fact]
    public void Every_type_the_packs_assembly_took_over_is_forwarded_from_the_shell()
    {
        var forwarded = typeof(VFSManager).Assembly.GetForwardedTypes().ToHashSet();

        var missing = typeof(VFSPacker).Assembly.GetExportedTypes()
            .Where(t => !t.IsNested && t.Namespace == "GameShell" && !forwarded.Contains(t))
            .Select(t => t.FullName);

        Assert.Empty(missing);
    }
}
