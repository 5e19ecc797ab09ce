/*
 * Keeps one append stream open and counts its bytes to decide when to roll. The first write opens
 * the file, and a write after a failure or a disposal opens it again. All use of the writer and
 * the count happens under one gate, so Open and Roll must be called with it held.
 */
using System.Text;

namespace Ovrane.Platform.Logging;

/// <summary>
/// Appends to <c>ovrane.log</c> in a folder; when the file passes its size limit it becomes
/// <c>ovrane.1.log</c>, the older ones shift up, and the oldest beyond the kept count is deleted.
/// </summary>
public sealed class RollingFileLogSink : ILogSink
{
    public const string FileName = "ovrane.log";

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private StreamWriter? _writer;
    /// <summary>
    /// Bytes in the current file: read from the stream on opening, then raised by each write.
    /// </summary>
    private long _length;

    public RollingFileLogSink(string folder, long maxBytes = 1024 * 1024, int keptFiles = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        _folder = folder;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
    }

    public string CurrentPath => Path.Combine(_folder, FileName);

    public void Write(in LogEntry entry)
    {
        string line = LogFormat.Line(entry) + "\n";
        int bytes = Encoding.UTF8.GetByteCount(line);
        lock (_gate)
        {
            try
            {
                StreamWriter writer = _writer ??= Open();
                // With a limit of 100 and 90 bytes written, a 10-byte line still fits and an
                // 11-byte one rolls. An empty file takes a line of any size, since rolling would
                // gain nothing.
                if (_length > 0 && _length + bytes > _maxBytes)
                {
                    Roll();
                    writer = _writer ??= Open();
                }
                writer.Write(line);
                _length += bytes;
            }
            catch (IOException)
            {
                // A log that cannot be written must never take the app down with it.
                _writer?.Dispose();
                // The entry is lost, but the next write tries to open the file afresh.
                _writer = null;
            }
            catch (UnauthorizedAccessException)
            {
                _writer = null;
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            _writer?.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(_folder);
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        // No byte order mark is written, so the count matches the file.
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        string Numbered(int n) => Path.Combine(_folder, $"ovrane.{n}.log");
        if (_keptFiles == 0)
        {
            File.Delete(CurrentPath);
            return;
        }
        File.Delete(Numbered(_keptFiles));
        // Highest number first, because a move fails if its target exists: with three kept, 3 is
        // deleted, 2 becomes 3, then 1 becomes 2.
        for (int n = _keptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }
        File.Move(CurrentPath, Numbered(1));
    }
}
