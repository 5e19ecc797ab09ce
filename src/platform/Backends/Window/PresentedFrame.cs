using System.Runtime.InteropServices;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Backends.Window;

/// <summary>
/// What the window showed last: the draw list's size, vertices and indices, and for each run its
/// texture and material with their versions. A draw list that matches it would put the same
/// pixels on the screen again.
/// </summary>
internal sealed class PresentedFrame
{
    private DrawVertex[] _vertices = [];
    private int[] _indices = [];
    private Run[] _runs = [];
    private int _vertexCount;
    private int _indexCount;
    private int _runCount;
    private int _width;
    private int _height;
    private bool _kept;

    public bool Matches(UiDrawList list)
    {
        if (!_kept || list.Width != _width || list.Height != _height)
        {
            return false;
        }
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        if (commands.Length != _runCount || list.Vertices.Length != _vertexCount || list.Indices.Length != _indexCount)
        {
            return false;
        }
        for (int i = 0; i < commands.Length; i++)
        {
            if (!_runs[i].Equals(Run.Of(commands[i])))
            {
                return false;
            }
        }
        return list.Indices.SequenceEqual(_indices.AsSpan(0, _indexCount))
            && MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)));
    }

    public void Keep(UiDrawList list)
    {
        _width = list.Width;
        _height = list.Height;
        _vertexCount = Copy(list.Vertices, ref _vertices);
        _indexCount = Copy(list.Indices, ref _indices);
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        if (_runs.Length < commands.Length)
        {
            _runs = new Run[commands.Length];
        }
        for (int i = 0; i < commands.Length; i++)
        {
            _runs[i] = Run.Of(commands[i]);
        }
        _runCount = commands.Length;
        _kept = true;
    }

    /// <summary>Forgets the frame, so that the next one is drawn whatever it holds.</summary>
    public void Forget() => _kept = false;

    private static int Copy<T>(ReadOnlySpan<T> source, ref T[] target)
    {
        if (target.Length < source.Length)
        {
            target = new T[Math.Max(source.Length, target.Length * 2)];
        }
        source.CopyTo(target);
        return source.Length;
    }

    private readonly record struct Run(int TextureId, int TextureVersion, int MaterialId, int MaterialVersion, int IndexStart, int IndexCount, float PixelsPerUnit)
    {
        public static Run Of(in DrawCommand command) => new(
            command.Texture.Id, command.Texture.Version, command.Material.InstanceId, command.Material.Version,
            command.IndexStart, command.IndexCount, command.PixelsPerUnit);
    }
}
