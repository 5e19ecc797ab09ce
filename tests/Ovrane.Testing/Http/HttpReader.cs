using System.Globalization;
using System.Text;

namespace Ovrane.Testing.Http;

/// <summary>
/// Reads HTTP/1.1 messages off one connection. Every read ends by content: the head at its blank
/// line, the body at its Content-Length, at its last chunk, or (a reply without either) where the
/// peer closes. Bytes read past a message stay buffered for the next one, so a kept-alive
/// connection can carry several. Its awaits never come back to the caller's context, so a test
/// on the engine's main thread may wait for it.
/// </summary>
public sealed class HttpReader(Stream stream)
{
    private const int MaxHead = 64 * 1024;

    private readonly byte[] _buffer = new byte[16 * 1024];
    private int _start;
    private int _end;

    /// <summary>The next request, or null when the peer closed before its first byte.</summary>
    public async Task<HttpMessage?> ReadRequestAsync(CancellationToken cancel = default)
    {
        HttpMessage? head = await ReadHeadAsync(cancel).ConfigureAwait(false);
        return head is null ? null : head with { Body = await ReadExactlyAsync(head.ContentLength ?? 0, cancel).ConfigureAwait(false) };
    }

    /// <summary>The next reply with its whole body; <paramref name="bodiless"/> for the answer to a HEAD request.</summary>
    public async Task<HttpMessage?> ReadReplyAsync(bool bodiless = false, CancellationToken cancel = default)
    {
        HttpMessage? head = await ReadHeadAsync(cancel).ConfigureAwait(false);
        if (head is null)
        {
            return null;
        }
        if (bodiless || head.Status is 204 or 304 || (head.Status >= 100 && head.Status < 200))
        {
            return head;
        }
        if (head.Header("Transfer-Encoding") is string coding && coding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            return head with { Body = await ReadChunksAsync(cancel).ConfigureAwait(false) };
        }
        if (head.ContentLength is long length)
        {
            return head with { Body = await ReadExactlyAsync(length, cancel).ConfigureAwait(false) };
        }
        var rest = new MemoryStream();
        rest.Write(_buffer, _start, _end - _start);
        _start = _end;
        await stream.CopyToAsync(rest, cancel).ConfigureAwait(false);
        return head with { Body = rest.ToArray() };
    }

    /// <summary>The head of the next message (body empty), or null when the peer closed before its first byte.</summary>
    public async Task<HttpMessage?> ReadHeadAsync(CancellationToken cancel = default)
    {
        var head = new MemoryStream();
        int matched = 0;
        while (matched < 4)
        {
            if (_start == _end && !await FillAsync(cancel).ConfigureAwait(false))
            {
                return head.Length == 0 ? null : throw new InvalidDataException("The connection ended inside a head.");
            }
            byte b = _buffer[_start++];
            head.WriteByte(b);
            matched = b == (matched % 2 == 0 ? '\r' : '\n') ? matched + 1 : (b == '\r' ? 1 : 0);
            if (head.Length > MaxHead)
            {
                throw new InvalidDataException("The head is too long.");
            }
        }
        string text = Encoding.Latin1.GetString(head.GetBuffer(), 0, (int)head.Length - 4);
        string[] lines = text.Split("\r\n");
        var headers = new List<(string, string)>();
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
            }
        }
        return new HttpMessage(lines[0], headers, []) { Head = text };
    }

    /// <summary>Exactly <paramref name="length"/> bytes; fails when the peer closes first.</summary>
    public async Task<byte[]> ReadExactlyAsync(long length, CancellationToken cancel = default)
    {
        byte[] bytes = new byte[length];
        int at = 0;
        while (at < length)
        {
            if (_start == _end && !await FillAsync(cancel).ConfigureAwait(false))
            {
                throw new EndOfStreamException($"The body ended after {at} of {length} bytes.");
            }
            int take = (int)Math.Min(length - at, _end - _start);
            Buffer.BlockCopy(_buffer, _start, bytes, at, take);
            _start += take;
            at += take;
        }
        return bytes;
    }

    /// <summary>Whatever comes until the peer closes or resets the connection.</summary>
    public async Task<byte[]> ReadToEndAsync(CancellationToken cancel = default)
    {
        var rest = new MemoryStream();
        rest.Write(_buffer, _start, _end - _start);
        _start = _end;
        try
        {
            await stream.CopyToAsync(rest, cancel).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // A reset ends the bytes just as a close does.
        }
        return rest.ToArray();
    }

    private async Task<byte[]> ReadChunksAsync(CancellationToken cancel)
    {
        var body = new MemoryStream();
        while (true)
        {
            string line = await ReadLineAsync(cancel).ConfigureAwait(false);
            int size = int.Parse(line.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
            {
                while ((await ReadLineAsync(cancel).ConfigureAwait(false)).Length > 0)
                {
                }
                return body.ToArray();
            }
            body.Write(await ReadExactlyAsync(size, cancel).ConfigureAwait(false));
            await ReadLineAsync(cancel).ConfigureAwait(false);
        }
    }

    private async Task<string> ReadLineAsync(CancellationToken cancel)
    {
        var line = new MemoryStream();
        while (true)
        {
            if (_start == _end && !await FillAsync(cancel).ConfigureAwait(false))
            {
                throw new EndOfStreamException("The chunked body ended early.");
            }
            byte b = _buffer[_start++];
            if (b == '\n')
            {
                return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
            }
            line.WriteByte(b);
        }
    }

    private async Task<bool> FillAsync(CancellationToken cancel)
    {
        _start = 0;
        _end = await stream.ReadAsync(_buffer, cancel).ConfigureAwait(false);
        return _end > 0;
    }
}
