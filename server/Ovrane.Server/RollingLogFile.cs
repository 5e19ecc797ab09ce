namespace Ovrane.Server;

/// <summary>
/// A log file rolled by size: before a write would take it past the limit, "&lt;file&gt;" becomes
/// "&lt;file&gt;.1", "&lt;file&gt;.1" becomes "&lt;file&gt;.2" and so on, the oldest beyond the number of files
/// kept is deleted, and a new file is begun. Files are cut only between lines; a single line
/// longer than the limit gets a file of its own.
/// </summary>
internal sealed class RollingLogFile : IRequestLogOutput
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _maxFiles;
    private FileStream _file;
    private long _length;

    public RollingLogFile(string path, long maxBytes, int maxFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        _path = path;
        _maxBytes = maxBytes;
        _maxFiles = maxFiles;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _file = Open();
    }

    public void Write(ReadOnlySpan<byte> lines)
    {
        while (lines.Length > 0)
        {
            long room = _maxBytes - _length;
            int take = room >= lines.Length ? lines.Length : lines[..(int)Math.Max(room, 0)].LastIndexOf((byte)'\n') + 1;
            if (take == 0)
            {
                if (_length > 0)
                {
                    Roll();
                    continue;
                }
                int end = lines.IndexOf((byte)'\n');
                take = end < 0 ? lines.Length : end + 1;
            }
            _file.Write(lines[..take]);
            _length += take;
            lines = lines[take..];
        }
    }

    public void Dispose() => _file.Dispose();

    private void Roll()
    {
        _file.Dispose();
        if (_maxFiles == 1)
        {
            File.Delete(_path);
        }
        else
        {
            File.Delete(Rolled(_maxFiles - 1));
            for (int i = _maxFiles - 2; i >= 1; i--)
            {
                if (File.Exists(Rolled(i)))
                {
                    File.Move(Rolled(i), Rolled(i + 1));
                }
            }
            File.Move(_path, Rolled(1));
        }
        _file = Open();
    }

    private string Rolled(int generation) => generation == 0 ? _path : $"{_path}.{generation}";

    // No buffer of its own: the request log hands over whole batches, each one write.
    private FileStream Open()
    {
        var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
        _length = file.Length;
        return file;
    }
}
