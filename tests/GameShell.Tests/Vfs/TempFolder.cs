using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

/// <summary>A temporary folder removed when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    public string Root { get; } = TestTemp.NewFolder("vfs");

    public string PathOf(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        TestTemp.Delete(Root);
    }
}
