namespace Ovrane.Server;

/// <summary>The request log on the standard output, which the server's other messages share.</summary>
internal sealed class StandardOutputLog : IRequestLogOutput
{
    // A pipe keeps a write of up to this many bytes in one piece, so no other message can land
    // inside a request line.
    private const int AtomicWrite = 4096;

    private readonly Stream _output = Console.OpenStandardOutput();

    public void Write(ReadOnlySpan<byte> lines)
    {
        while (lines.Length > 0)
        {
            int take = lines.Length;
            if (take > AtomicWrite)
            {
                int end = lines[..AtomicWrite].LastIndexOf((byte)'\n');
                take = end >= 0 ? end + 1 : AtomicWrite;
            }
            _output.Write(lines[..take]);
            lines = lines[take..];
        }
        _output.Flush();
    }

    public void Dispose() => _output.Dispose();
}
