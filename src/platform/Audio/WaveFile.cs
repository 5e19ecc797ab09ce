/*
 * Turns 16-bit PCM WAV bytes into an AudioClip and back, without state of its own. Decode checks
 * the RIFF header, then walks the chunks once, parsing the format through ReadFormat but only
 * noting where the samples lie. After the walk, with both chunks known, it checks the sample
 * length against the channel count and copies the samples out. Encode writes the fixed layout of
 * one format chunk followed by one data chunk. Malformed input ends in an InvalidDataException
 * built by Fault, which carries the sound's name.
 */
using System.Buffers.Binary;

namespace Ovrane.Platform.Audio;

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM samples.</summary>
public static class WaveFile
{
    public const int MinSampleRate = 8_000;
    public const int MaxSampleRate = 192_000;

    private const int HeaderSize = 44;
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    // The tail every WAVE_FORMAT_EXTENSIBLE sub-format GUID shares; its first two bytes are the format code.
    private static ReadOnlySpan<byte> SubFormatTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>
    /// Decodes a WAV file of 16-bit PCM samples, mono or stereo, at 8,000 to 192,000 Hz. Chunks may
    /// come in any order; chunks other than "fmt " and "data" are skipped.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file of 16-bit PCM samples.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The length test comes first, so the slices after it cannot run past the end of a short
        // input.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw Fault(name, "it is not a RIFF WAVE file");
        }
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        // The size leaves out the 8 bytes before it and counts the 4 of "WAVE", hence the lower
        // bound, which also keeps the slice below valid. Bytes after the stated size are allowed
        // and ignored.
        if (riffSize < 4 || riffSize > (uint)bytes.Length - 8)
        {
            // The long 8L keeps a size near the top of the uint range from wrapping in the
            // message.
            throw Fault(name, $"its header says {riffSize + 8L} bytes but the file has {bytes.Length}");
        }
        ReadOnlySpan<byte> body = bytes[12..(int)(riffSize + 8)];

        Format? format = null;
        // A start of -1 means no data chunk seen; the length cannot tell, since an empty data
        // chunk is accepted and gives a clip of no samples.
        int dataStart = -1, dataLength = 0;
        int at = 0;
        // Fewer than 8 bytes cannot hold a chunk header, so such a remainder is ignored.
        while (body.Length - at >= 8)
        {
            ReadOnlySpan<byte> id = body.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 4)..]);
            at += 8;
            // Compared unsigned and before any cast: past this check the size fits in an int, so
            // the casts and slices below hold.
            if (size > (uint)(body.Length - at))
            {
                throw Fault(name, $"the \"{ChunkName(id)}\" chunk says {size} bytes but only {body.Length - at} follow");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (format is not null)
                {
                    throw Fault(name, "it has two \"fmt \" chunks");
                }
                format = ReadFormat(body.Slice(at, (int)size), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (dataStart >= 0)
                {
                    throw Fault(name, "it has two \"data\" chunks");
                }
                // Only the position is kept, because the format chunk may come later and the frame
                // check needs its channel count.
                dataStart = at;
                dataLength = (int)size;
            }
            // A chunk of odd size is followed by a pad byte, which the last chunk may leave out.
            at += (int)Math.Min(size + (size & 1), (uint)(body.Length - at));
        }

        if (format is not { } f)
        {
            throw Fault(name, "it has no \"fmt \" chunk");
        }
        if (dataStart < 0)
        {
            throw Fault(name, "it has no \"data\" chunk");
        }
        // ReadFormat lets through 1 or 2 channels, so this is 2 or 4 and never zero. Ten bytes of
        // stereo samples are refused: 10 % 4 leaves 2.
        int frameBytes = f.Channels * 2;
        if (dataLength % frameBytes != 0)
        {
            throw Fault(name, $"its {dataLength} bytes of samples are not a whole number of {f.Channels}-channel frames");
        }
        var samples = new short[dataLength / 2];
        ReadOnlySpan<byte> data = body.Slice(dataStart, dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        }
        return new AudioClip(name, f.SampleRate, f.Channels, samples);
    }

    /// <summary>Writes <paramref name="clip"/> as a WAV file with the canonical 44-byte header.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Computed as a long so that a huge clip cannot overflow before the limit is checked.
        long dataLength = clip.Samples.LongLength * 2;
        if (dataLength > int.MaxValue - HeaderSize)
        {
            throw new ArgumentException($"The clip \"{clip.Name}\" is too long for a WAV file.", nameof(clip));
        }
        var bytes = new byte[HeaderSize + dataLength];
        Span<byte> span = bytes;
        "RIFF"u8.CopyTo(span);
        // For 4 samples the file has 44 + 8 = 52 bytes and this field says 44, just what Decode
        // accepts at most for that length.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(span[8..]);
        // The format chunk's body is 16 bytes, offsets 20 to 35, so the data chunk starts at 36.
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        // Bytes per second: 44,100 Hz stereo gives 44,100 * 2 * 2 = 176,400. ReadFormat does not
        // read this field.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        // Two bytes per sample make this even, so no pad byte has to follow.
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataLength);
        Span<byte> data = span[HeaderSize..];
        short[] samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], samples[i]);
        }
        return bytes;
    }

    /// <summary>
    /// Reads the fields by fixed offset and returns only values that passed each check, which
    /// Decode relies on for its frame arithmetic.
    /// </summary>
    private static Format ReadFormat(ReadOnlySpan<byte> chunk, string name)
    {
        if (chunk.Length < 16)
        {
            throw Fault(name, $"its \"fmt \" chunk has {chunk.Length} bytes, fewer than 16");
        }
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            // The sub-format GUID takes bytes 24 to 39, so 40 bytes are needed before it is
            // sliced.
            if (chunk.Length < 40)
            {
                throw Fault(name, "its extensible \"fmt \" chunk is shorter than 40 bytes");
            }
            ReadOnlySpan<byte> subFormat = chunk.Slice(24, 16);
            if (BinaryPrimitives.ReadUInt16LittleEndian(subFormat) != FormatPcm || !subFormat[2..].SequenceEqual(SubFormatTail))
            {
                throw Fault(name, "its samples are not PCM (the extensible format names another sub-format)");
            }
        }
        else if (tag != FormatPcm)
        {
            throw Fault(name, $"its samples are not PCM (format {tag})");
        }
        if (bits != 16)
        {
            throw Fault(name, $"its samples have {bits} bits; only 16-bit samples are read");
        }
        if (channels is < 1 or > 2)
        {
            throw Fault(name, $"it has {channels} channels; only mono and stereo are read");
        }
        if (rate is < MinSampleRate or > MaxSampleRate)
        {
            throw Fault(name, $"its sample rate of {rate} Hz is outside {MinSampleRate}–{MaxSampleRate} Hz");
        }
        // Decode takes frames as tightly packed, so a block size that says otherwise, such as 6
        // for stereo, is refused.
        if (blockAlign != channels * 2)
        {
            throw Fault(name, $"its frames are {blockAlign} bytes, not the {channels * 2} of {channels}-channel 16-bit samples");
        }
        return new Format(channels, (int)rate);
    }

    /// <summary>
    /// Makes an id from the file printable for an error message: bytes outside printable ASCII
    /// become '?'.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }
        return new string(chars);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the compiler sees each caller's throw end
    /// its path.
    /// </summary>
    private static InvalidDataException Fault(string name, string reason) => new($"The sound \"{name}\" cannot be read: {reason}.");

    private readonly record struct Format(int Channels, int SampleRate);
}
