namespace GameShell.Platform.Tests.UI;

/// <summary>A test class with a fresh <see cref="UIScene"/> for each test.</summary>
public abstract class UISceneTest : IDisposable
{
    protected UIScene Scene { get; } = new();

    public void Dispose()
    {
        Scene.Dispose();
        GC.SuppressFinalize(this);
    }
}
