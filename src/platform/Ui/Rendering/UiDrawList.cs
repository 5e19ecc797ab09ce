using System.Runtime.InteropServices;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// Everything the canvases draw in one frame, in drawing order: vertices in screen pixels and
/// runs of triangles per texture. Both backends draw the same list, so the window and the
/// headless image show the same layout. The lists are reused from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<DrawVertex> _vertices = [];
    private readonly List<int> _indices = [];
    private readonly List<DrawCommand> _commands = [];

    /// <summary>The size of the target in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    internal void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        _vertices.Clear();
        _indices.Clear();
        _commands.Clear();
    }

    internal int VertexCount => _vertices.Count;

    internal void AddVertex(in DrawVertex v) => _vertices.Add(v);

    /// <summary>Adds a triangle of already added vertices, extending the last run when it shares texture, material and scale.</summary>
    internal void AddTriangle(Texture2D texture, Material material, int a, int b, int c, float pixelsPerUnit = 1f)
    {
        int last = _commands.Count - 1;
        if (last >= 0 && _commands[last].Texture == texture && _commands[last].Material == material && _commands[last].PixelsPerUnit.Equals(pixelsPerUnit))
        {
            DrawCommand run = _commands[last];
            _commands[last] = run with { IndexCount = run.IndexCount + 3 };
        }
        else
        {
            _commands.Add(new DrawCommand(texture, material, _indices.Count, 3, pixelsPerUnit));
        }
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }
}
