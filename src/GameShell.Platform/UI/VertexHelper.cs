using GameShell.Platform.Rendering;

namespace GameShell.Platform.UI;

/// <summary>A mesh being rebuilt, as mesh modifiers see it: vertices by index, four per character quad.</summary>
public sealed class VertexHelper
{
    private readonly List<Vertex> _vertices;

    internal VertexHelper(List<Vertex> vertices)
    {
        _vertices = vertices;
    }

    public int CurrentVertCount => _vertices.Count;

    /// <exception cref="ArgumentOutOfRangeException">No vertex at <paramref name="index"/>.</exception>
    public void PopulateUIVertex(ref Vertex vertex, int index) => vertex = _vertices[index];

    /// <exception cref="ArgumentOutOfRangeException">No vertex at <paramref name="index"/>.</exception>
    public void SetUIVertex(Vertex vertex, int index) => _vertices[index] = vertex;
}
