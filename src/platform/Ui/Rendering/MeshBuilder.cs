using System.Runtime.InteropServices;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// The vertices and triangles that a graphic builds and its mesh effects rewrite. A quad's four
/// vertices go in drawing order (top-left, top-right, bottom-right, bottom-left) and make the
/// triangles 0-1-2 and 2-3-0.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<UiVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _vertices.Count;

    /// <summary>Three indices per triangle.</summary>
    public int IndexCount => _indices.Count;

    public int TriangleCount => _indices.Count / 3;

    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVertex(in UiVertex vertex) => _vertices.Add(vertex);

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UiVertex vertex) => _vertices[index] = vertex;

    public void AddTriangle(int a, int b, int c)
    {
        int count = _vertices.Count;
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"A triangle ({a}, {b}, {c}) names a vertex beyond the {count} there are.");
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices and the two triangles of their quad.</summary>
    public void AddQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"A quad has four vertices, not {quad.Length}.", nameof(quad));
        }
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++)
        {
            _vertices.Add(quad[i]);
        }
        _indices.Add(start);
        _indices.Add(start + 1);
        _indices.Add(start + 2);
        _indices.Add(start + 2);
        _indices.Add(start + 3);
        _indices.Add(start);
    }

    /// <summary>Writes the mesh as a triangle list, three vertices per triangle, into <paramref name="stream"/> (cleared first).</summary>
    public void GetTriangles(List<UiVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int index in _indices)
        {
            stream.Add(_vertices[index]);
        }
    }

    /// <summary>Replaces the mesh with a triangle list, three vertices per triangle; a trailing partial triangle is dropped.</summary>
    public void SetTriangles(IReadOnlyList<UiVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Clear();
        int whole = stream.Count - stream.Count % 3;
        for (int i = 0; i < whole; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(i);
        }
    }

    internal void CopyTo(List<UiVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        indices.Clear();
        vertices.AddRange(_vertices);
        indices.AddRange(_indices);
    }
}
