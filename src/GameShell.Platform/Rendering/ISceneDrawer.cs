namespace GameShell.Platform.Rendering;

/// <summary>Something that adds the scene's drawing to the frame's list (the UI tree, an overlay).</summary>
public interface ISceneDrawer
{
    /// <summary>Drawers run in ascending layer order; the UI tree sits at 0.</summary>
    int DrawLayer { get; }

    void Draw(DrawList list, Screen screen);
}
