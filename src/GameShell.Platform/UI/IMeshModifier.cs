namespace GameShell.Platform.UI;

/// <summary>
/// A component beside a text that rewrites the text's mesh each time it is rebuilt (after the
/// glyph quads are laid out, before the mesh is drawn).
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
