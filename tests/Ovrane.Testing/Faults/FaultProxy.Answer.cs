/*
 * Turns the fault chosen for one request into the bytes its client gets. AnswerAsync wraps
 * AnswerFaultedAsync, which answers refusals and status faults by itself and otherwise forwards
 * the request and spoils the upstream reply. The write helpers note status, announced length and
 * bytes sent on the exchange as they go, and AnswerAsync makes a Transfer of them at the end, even
 * when a write has thrown. The returned bool tells whether the connection may carry another
 * request.
 */
using System.Globalization;
using System.Text;
using Ovrane.Testing.Http;

namespace Ovrane.Testing.Faults;

public sealed partial class FaultProxy
{
    /// <summary>Answers one request; false when the connection is finished with.</summary>
    private async Task<bool> AnswerAsync(Exchange x, FaultKind fault)
    {
        try
        {
            return await AnswerFaultedAsync(x, fault);
        }
        finally
        {
            // The status is still 0 when no head was begun, as after a refusal; such an exchange
            // leaves no transfer.
            if (x.Status != 0)
            {
                var transfer = new Transfer(x.Tag, x.Request.Method, x.Request.Path, x.Request.RangeFrom, x.Status, x.Announced, x.Sent, x.Complete, x.Fault, x.Started, _clock.Elapsed);
                lock (_gate)
                {
                    _transfers.Add(transfer);
                }
                // Raised after the lock is released, so handlers do not run under it, and after
                // the transfer is in the list.
                TransferEnded?.Invoke(transfer);
            }
        }
    }

    private async Task<bool> AnswerFaultedAsync(Exchange x, FaultKind fault)
    {
        // These three are settled before anything is forwarded, so the upstream sees no request.
        switch (fault)
        {
            case FaultKind.Refused:
                Count(fault);
                x.Fault = fault;
                Reset(x.Client);
                return false;
            case FaultKind.NotFound:
                Count(fault);
                x.Fault = fault;
                await WriteAsync(x, "HTTP/1.1 404 Not Found", [("Content-Type", "text/plain")], "not here"u8.ToArray());
                return true;
            case FaultKind.ServerError:
                Count(fault);
                x.Fault = fault;
                string[] lines = ["HTTP/1.1 500 Internal Server Error", "HTTP/1.1 502 Bad Gateway", "HTTP/1.1 503 Service Unavailable"];
                await WriteAsync(x, lines[x.Next(0, lines.Length)], [("Content-Type", "text/plain")], "upstream trouble"u8.ToArray());
                return true;
        }

        HttpMessage reply;
        try
        {
            reply = await ForwardAsync(x.Request);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException or InvalidOperationException)
        {
            // A real upstream failure also gives a 502, but it is neither counted nor marked as a
            // fault, which keeps it apart from an injected one.
            await WriteAsync(x, "HTTP/1.1 502 Bad Gateway", [("Content-Type", "text/plain")], Encoding.UTF8.GetBytes("no upstream: " + e.Message));
            return true;
        }
        byte[] body = reply.Body;
        // The framing headers are dropped because each branch writes its own; with both, the
        // client would see two announcements.
        List<(string, string)> headers = [.. reply.Headers.Where(h => !IsFraming(h.Name))];
        // A reply to HEAD has no body to spoil, so the chosen fault is passed over and not
        // counted. The upstream's length is repeated without any body after it.
        if (x.Request.Method == "HEAD")
        {
            x.Status = reply.Status;
            await x.Stream.WriteAsync(Encoding.Latin1.GetBytes(Head(reply.StartLine, headers, reply.ContentLength is long n ? Length(n) : string.Empty)), _listener.Stopping);
            x.Complete = true;
            return true;
        }
        // LongerThanAnnounced and LongUnannounced are left out because they add bytes and so work
        // on an empty body too.
        if (body.Length == 0 && fault is FaultKind.ResetMidBody or FaultKind.Stall or FaultKind.Truncated or FaultKind.FlippedBytes or FaultKind.WrongLength)
        {
            // Nothing to break in an empty body: answer it as it is.
            fault = FaultKind.None;
        }
        // Counted only here, once it is certain that the fault will be carried out.
        if (fault != FaultKind.None)
        {
            Count(fault);
        }
        x.Fault = fault;
        switch (fault)
        {
            case FaultKind.Delay:
                await Task.Delay(TimeSpan.FromMilliseconds(x.Next(50, (int)MaxDelay.TotalMilliseconds)), _listener.Stopping);
                break;
            case FaultKind.ResetMidBody:
                await WriteHeadAsync(x, reply.StartLine, headers, Length(body.Length));
                await SendBodyAsync(x, body.AsMemory(0, x.Next(0, body.Length)));
                // A reset throws away what the kernel has not sent yet; give the part its way out first.
                await Task.Delay(20, _listener.Stopping);
                Reset(x.Client);
                return false;
            case FaultKind.Stall:
                await WriteHeadAsync(x, reply.StartLine, headers, Length(body.Length));
                await SendBodyAsync(x, body.AsMemory(0, x.Next(0, body.Length)));
                Stalled?.Invoke(x.Request.Path, x.Sent);
                // Until the client gives up and closes, or the proxy ends.
                byte[] sink = new byte[1];
                // What the client sends meanwhile is thrown away; a read of 0 bytes means it has
                // closed its side.
                while (await x.Stream.ReadAsync(sink, _listener.Stopping) > 0)
                {
                }
                return false;
            case FaultKind.Truncated:
                // The common write at the end announces the shortened length, so the transfer
                // counts as complete although the file was cut.
                body = body[..x.Next(0, body.Length)];
                break;
            case FaultKind.FlippedBytes:
                // Works on a copy, so the reply's own array stays as it came.
                body = (byte[])body.Clone();
                int flips = x.Next(1, 4);
                for (int i = 0; i < flips; i++)
                {
                    // Flips a single bit of one byte: with a shift of 3, 0x41 becomes 0x49.
                    body[x.Next(0, body.Length)] ^= (byte)(1 << x.Next(0, 8));
                }
                break;
            case FaultKind.LongerThanAnnounced:
                // The first write announces and completes the real body; the junk then raises the
                // sent count beyond the announced length.
                await WriteAsync(x, reply.StartLine, headers, body);
                await SendBodyAsync(x, Junk(x));
                return true;
            case FaultKind.LongUnannounced:
                await WriteChunkedAsync(x, reply.StartLine, headers, [.. body, .. Junk(x)]);
                // Matches the "Connection: close" in the chunked head.
                return false;
            case FaultKind.WrongLength:
                if (x.Next(0, 2) == 0)
                {
                    // For a body of 1,000 bytes this announces at least 1,001. Returning false
                    // then ends the connection, so the client is not left waiting for the missing
                    // bytes.
                    await WriteHeadAsync(x, reply.StartLine, headers, Length(body.Length + x.Next(1, body.Length + 1000)));
                    await SendBodyAsync(x, body);
                    await Task.Delay(20, _listener.Stopping);
                    return false;
                }
                await WriteHeadAsync(x, reply.StartLine, headers, Length(x.Next(0, body.Length)));
                await SendBodyAsync(x, body);
                return true;
        }
        await WriteAsync(x, reply.StartLine, headers, body);
        return true;
    }

    private static byte[] Junk(Exchange x)
    {
        byte[] junk = new byte[x.Next(JunkMin, JunkMax)];
        x.Dice.NextBytes(junk);
        return junk;
    }

    private async Task WriteAsync(Exchange x, string startLine, IEnumerable<(string, string)> headers, byte[] body)
    {
        await WriteHeadAsync(x, startLine, headers, Length(body.Length));
        await SendBodyAsync(x, body);
        // Compares with this body's length, so it holds only if the exchange had sent no body
        // bytes before.
        x.Complete = x.Sent == body.Length;
    }

    private Task WriteHeadAsync(Exchange x, string startLine, IEnumerable<(string Name, string Value)> headers, string framing)
    {
        // Set before the write, so a head that fails on its way out still leaves a transfer.
        // "HTTP/1.1 502 Bad Gateway" gives 502.
        x.Status = int.TryParse(startLine.Split(' ')[1], CultureInfo.InvariantCulture, out int status) ? status : 0;
        // "Content-Length: " is 16 characters long, and Trim takes off the line end. Chunked
        // framing gives null, which also rules out a hold in SendBodyAsync.
        x.Announced = framing.StartsWith("Content-Length: ", StringComparison.Ordinal) ? long.Parse(framing[16..].Trim(), CultureInfo.InvariantCulture) : null;
        return x.Stream.WriteAsync(Encoding.Latin1.GetBytes(Head(startLine, headers, framing)), _listener.Stopping).AsTask();
    }

    private async Task WriteChunkedAsync(Exchange x, string startLine, IEnumerable<(string Name, string Value)> headers, byte[] body)
    {
        await WriteHeadAsync(x, startLine, headers, "Transfer-Encoding: chunked\r\nConnection: close\r\n");
        for (int at = 0; at < body.Length; at += Slice)
        {
            // Each chunk is its size in hexadecimal, the bytes and a line end; 16,384 bytes are
            // headed "4000". Only the bytes go through SendBodyAsync, so the framing is not in the
            // sent count.
            int size = Math.Min(Slice, body.Length - at);
            await x.Stream.WriteAsync(Encoding.ASCII.GetBytes(size.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), _listener.Stopping);
            await SendBodyAsync(x, body.AsMemory(at, size));
            await x.Stream.WriteAsync("\r\n"u8.ToArray(), _listener.Stopping);
        }
        await x.Stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _listener.Stopping);
        await x.Stream.FlushAsync(_listener.Stopping);
    }

    /// <summary>Writes body bytes in slices over the link, counting each slice once it is written.</summary>
    private async Task SendBodyAsync(Exchange x, ReadOnlyMemory<byte> bytes)
    {
        // Read once per call, so a link changed meanwhile applies from the next call on: the next
        // body, or the next chunk of a chunked one.
        SlowLink? link = Link;
        // The point is a share of the announced length, not of the bytes passed in: 50,000
        // announced at 0.5 gives 25,000. Without a hold it is a number that is never reached.
        long hold = link is { HoldFrom: > 0 } && x.Announced >= link.HoldFrom ? (long)(x.Announced.Value * link.HoldAt) : long.MaxValue;
        SlowLink.Pacer? trickle = null;
        _bodiesByTag.AddOrUpdate(x.Tag, 1, (_, n) => n + 1);
        try
        {
            int at = 0;
            while (at < bytes.Length)
            {
                int size = Math.Min(Slice, bytes.Length - at);
                if (x.Sent >= hold && link is not null)
                {
                    trickle ??= new SlowLink.Pacer(link.TrickleBytesPerSecond);
                    // About a tenth of a second's worth at a time, but at least one byte: 204 at
                    // 2,048 bytes a second, 1 at 10.
                    size = Math.Min(size, Math.Max(1, (int)(link.TrickleBytesPerSecond / 10)));
                    await trickle.TakeAsync(size, _listener.Stopping);
                }
                else if (x.Sent + size > hold)
                {
                    // Shortens the slice to end exactly at the hold: after 16,384 bytes with a
                    // hold at 25,000, the next slice is 8,616.
                    size = (int)(hold - x.Sent);
                }
                if (link is not null)
                {
                    // Trickled bytes take their share of the common bandwidth as well.
                    await link.TakeAsync(size, _listener.Stopping);
                }
                await x.Stream.WriteAsync(bytes.Slice(at, size), _listener.Stopping);
                at += size;
                x.Sent += size;
                Interlocked.Add(ref _bodyBytes, size);
                _bytesByTag.AddOrUpdate(x.Tag, size, (_, n) => n + size);
            }
            await x.Stream.FlushAsync(_listener.Stopping);
        }
        finally
        {
            // In a finally block, so that a client leaving mid-body does not stay counted as a
            // running one.
            _bodiesByTag.AddOrUpdate(x.Tag, 0, (_, n) => n - 1);
        }
    }
}
