using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// The mesh of one graphic in its local space: quads of 4 vertices (corners bottom-left, top-left, top-right,
/// bottom-right), each with the texture it is drawn with. The same data reads as a triangle stream of 6
/// vertices per quad, corners 0, 1, 2, 2, 3, 0.
/// </summary>
public sealed class UiMesh
{
    private static readonly int[] s_streamCorners = { 0, 1, 2, 2, 3, 0 };
    private readonly List<UIVertex> _vertices = new();
    private readonly List<ITexture?> _textures = new();

    /// <summary>Vertices, 4 per quad.</summary>
    public List<UIVertex> vertices => _vertices;

    public int quadCount => _vertices.Count / 4;

    public int vertexCount => _vertices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _textures.Clear();
    }

    public void AddQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3, ITexture? texture)
    {
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
        _textures.Add(texture);
    }

    /// <summary>The texture of quad <paramref name="quad"/> (quads added by a modifier take the first quad's).</summary>
    public ITexture? GetTexture(int quad) => quad < _textures.Count ? _textures[quad] : _textures.Count > 0 ? _textures[0] : null;

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    /// <summary>Writes the triangle stream (6 vertices per quad) into <paramref name="stream"/>, replacing its content.</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int quad = 0; quad + 3 < _vertices.Count; quad += 4)
        {
            foreach (int corner in s_streamCorners)
            {
                stream.Add(_vertices[quad + corner]);
            }
        }
    }
}
