/*
 * Pins down which WAV bytes WaveFile writes, reads and refuses: 16-bit PCM in mono or stereo at
 * 8,000 to 192,000 Hz is read, and a refusal is an InvalidDataException that names the reason.
 * Test files are put together from chunks: Fmt and Data build theirs through Chunk, and Riff joins
 * them under a header with the right size. Fmt's defaults describe a valid format, so a row names
 * only the fields it is about. The truncation and garbling tests then try many broken files
 * without looking at the reason.
 */
using System.Buffers.Binary;
using Ovrane.Platform.Audio;

namespace Ovrane.Platform.Tests.Audio;

public sealed class WaveFileTests
{
    /// <summary>
    /// Follows the two-byte format code in Extensible, which together make the 16 bytes of a
    /// sub-format GUID.
    /// </summary>
    private static readonly byte[] _pcmGuidTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    [Fact]
    public void Encode_writes_the_canonical_header_and_decode_gives_the_clip_back()
    {
        // The extremes and a negative sample show sign and byte order: -1 becomes FFFF, 32,767
        // FF7F and -32,768 0080.
        var clip = new AudioClip("Tick", 22_050, 1, [0, 1, -1, short.MaxValue, short.MinValue]);

        byte[] bytes = WaveFile.Encode(clip);

        Assert.Equal(Convert.FromHexString(
            "52494646" + "2E000000" + "57415645" // "RIFF", 46 bytes follow, "WAVE"
            + "666D7420" + "10000000" + "0100" + "0100" + "22560000" + "44AC0000" + "0200" + "1000" // "fmt ": PCM, mono, 22,050 Hz, 44,100 B/s, 2-byte frames, 16 bits
            + "64617461" + "0A000000" // "data", 10 bytes
            + "0000" + "0100" + "FFFF" + "FF7F" + "0080"), bytes);
        AudioClip back = WaveFile.Decode(bytes, "Tick");
        Assert.Equal((clip.Name, clip.SampleRate, clip.Channels), (back.Name, back.SampleRate, back.Channels));
        Assert.Equal(clip.Samples, back.Samples);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_interleaved_frames_through_a_round_trip()
    {
        var clip = new AudioClip("Pan", 48_000, 2, [100, -100, 200, -200]);

        AudioClip back = WaveFile.Decode(WaveFile.Encode(clip), "Pan");

        // Four interleaved samples over two channels are two frames.
        Assert.Equal((48_000, 2, 2), (back.SampleRate, back.Channels, back.FrameCount));
        Assert.Equal(clip.Samples, back.Samples);
    }

    /// <summary>
    /// The rows share the samples 7 and -7, mono, at 22,050 Hz, so one set of asserts serves them
    /// all. A RIFF chunk of odd length is followed by a pad byte that its size does not count; a
    /// reader that forgot it would look for the next chunk one byte early.
    /// </summary>
    public static TheoryData<string, byte[]> ReadableFiles => new()
    {
        { "data before fmt, with an odd list chunk padded between", Riff(Data(7, -7), Chunk("LIST", [1, 2, 3]), Pad(), Fmt()) },
        { "an odd chunk at the very end without its pad byte", Riff(Fmt(), Data(7, -7), Chunk("note", [9])) },
        { "the extensible format naming PCM", Riff(Fmt(tag: 0xFFFE, extra: Extensible(pcm: true)), Data(7, -7)) },
        { "a few stray bytes after the last chunk", Riff(Fmt(), Data(7, -7), [0, 0, 0]) },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void Files_that_vary_from_the_canonical_layout_still_read(string layout, byte[] bytes)
    {
        AudioClip clip = WaveFile.Decode(bytes, layout);

        Assert.Equal((22_050, 1), (clip.SampleRate, clip.Channels));
        Assert.Equal([7, -7], clip.Samples);
    }

    /// <summary>
    /// A RIFF size leaves out the first 8 bytes, so 1,000 is reported as 1008. The file itself has
    /// 12 bytes of header, 24 of "fmt " and 10 of "data", 46 in all. The huge declared size lies so
    /// near the int limit that adding it to an offset would overflow, so it must be compared with
    /// the bytes left instead.
    /// </summary>
    public static TheoryData<byte[], string> DamagedFiles => new()
    {
        { [], "it is not a RIFF WAVE file" },
        { [.. "RIFX"u8, 4, 0, 0, 0, .. "WAVE"u8], "it is not a RIFF WAVE file" },
        { [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "it is not a RIFF WAVE file" },
        { WithRiffSize(Riff(Fmt(), Data(1)), 1_000), "its header says 1008 bytes but the file has 46" },
        { WithRiffSize(Riff(Fmt(), Data(1)), 0), "its header says 8 bytes but the file has 46" },
        { Riff(Fmt(), Chunk("data", [1, 0], declaredSize: 0x7FFF_FFF0)), "the \"data\" chunk says 2147483632 bytes but only 2 follow" },
        { Riff(Fmt()), "it has no \"data\" chunk" },
        { Riff(Data(1)), "it has no \"fmt \" chunk" },
        { Riff(Fmt(), Data(1), Data(2)), "it has two \"data\" chunks" },
        { Riff(Chunk("fmt ", new byte[14]), Data(1)), "its \"fmt \" chunk has 14 bytes, fewer than 16" },
        { Riff(Fmt(bits: 8, blockAlign: 1), Data(1)), "its samples have 8 bits; only 16-bit samples are read" },
        { Riff(Fmt(bits: 24, blockAlign: 3), Data(1)), "its samples have 24 bits; only 16-bit samples are read" },
        { Riff(Fmt(tag: 3, bits: 32, blockAlign: 4), Data(1)), "its samples are not PCM (format 3)" },
        { Riff(Fmt(tag: 0xFFFE, extra: Extensible(pcm: false)), Data(1)), "its samples are not PCM (the extensible format names another sub-format)" },
        { Riff(Fmt(tag: 0xFFFE), Data(1)), "its extensible \"fmt \" chunk is shorter than 40 bytes" },
        { Riff(Fmt(channels: 3, blockAlign: 6), Data(1, 2, 3)), "it has 3 channels; only mono and stereo are read" },
        { Riff(Fmt(channels: 0, blockAlign: 0), Data(1)), "it has 0 channels; only mono and stereo are read" },
        { Riff(Fmt(rate: 7_999), Data(1)), "its sample rate of 7999 Hz is outside 8000–192000 Hz" },
        { Riff(Fmt(rate: 192_001), Data(1)), "its sample rate of 192001 Hz is outside 8000–192000 Hz" },
        { Riff(Fmt(blockAlign: 4), Data(1, 2)), "its frames are 4 bytes, not the 2 of 1-channel 16-bit samples" },
        { Riff(Fmt(channels: 2, blockAlign: 4), Data(1, 2, 3)), "its 6 bytes of samples are not a whole number of 2-channel frames" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_or_unsupported_files_are_refused_with_the_reason(byte[] bytes, string reason)
    {
        // Throws accepts this exact type only, not one derived from it.
        var e = Assert.Throws<InvalidDataException>(() => WaveFile.Decode(bytes, "Bad"));

        Assert.Equal($"The sound \"Bad\" cannot be read: {reason}.", e.Message);
    }

    [Fact]
    public void Every_truncation_of_a_good_file_is_refused_whether_or_not_its_header_was_fixed_up()
    {
        byte[] good = WaveFile.Encode(new AudioClip("Cut", 8_000, 2, [1, 2, 3, 4]));

        for (int length = 0; length < good.Length; length++)
        {
            // The range copies the bytes, so changing the size in the cut leaves the good file
            // alone.
            byte[] cut = good[..length];
            Assert.Throws<InvalidDataException>(() => WaveFile.Decode(cut, "Cut"));
            // With the size made to match the cut, the check of the whole length passes and the
            // chunks must give the damage away: at 44 bytes, "data" promises 8 bytes and none
            // follow. Below 12 bytes the RIFF WAVE header itself is incomplete. This decode has to
            // come second, since WithRiffSize changes the array it is given.
            if (length >= 12)
            {
                Assert.Throws<InvalidDataException>(() => WaveFile.Decode(WithRiffSize(cut, length - 8), "Cut"));
            }
        }
    }

    [Fact]
    public void Bytes_garbled_anywhere_in_the_headers_give_a_clip_or_the_format_error_and_nothing_else()
    {
        byte[] good = Riff(Chunk("LIST", [1, 2, 3]), Pad(), Fmt(channels: 2, blockAlign: 4), Data(1, 2, 3, 4));
        // A fixed seed gives the same files on each run, so a failure can be repeated.
        var random = new Random(17);

        for (int trial = 0; trial < 5_000; trial++)
        {
            byte[] garbled = (byte[])good.Clone();
            // One to three bytes are replaced, as the upper bound is exclusive.
            for (int flips = random.Next(1, 4); flips > 0; flips--)
            {
                // Spares the last 8 bytes, the four samples, where a changed value would still
                // make a valid clip.
                garbled[random.Next(garbled.Length - 8)] = (byte)random.Next(256);
            }
            // Either outcome is right; any other exception, such as an index out of range, escapes
            // and fails the test.
            try
            {
                WaveFile.Decode(garbled, "Garbled");
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    /// <summary>
    /// The size counts from "WAVE" on, which is the file length less 8. Chunks are joined as they
    /// come, so a caller adds Pad after an odd one itself.
    /// </summary>
    private static byte[] Riff(params byte[][] chunks)
    {
        byte[] body = [.. "WAVE"u8, .. chunks.SelectMany(c => c)];
        byte[] size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
        return [.. "RIFF"u8, .. size, .. body];
    }

    /// <summary>
    /// Writes into the given array and returns that same array, which must have at least 8 bytes.
    /// </summary>
    private static byte[] WithRiffSize(byte[] file, int size)
    {
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), size);
        return file;
    }

    /// <summary>
    /// A declaredSize lets the chunk header claim another length than the content has.
    /// </summary>
    private static byte[] Chunk(string id, byte[] content, int? declaredSize = null)
    {
        byte[] size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, declaredSize ?? content.Length);
        return [.. System.Text.Encoding.ASCII.GetBytes(id), .. size, .. content];
    }

    private static byte[] Pad() => [0];

    private static byte[] Data(params short[] samples) => Chunk("data", samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray());

    private static byte[] Fmt(ushort tag = 1, ushort channels = 1, int rate = 22_050, ushort blockAlign = 2, ushort bits = 16, byte[]? extra = null)
    {
        var content = new byte[16 + (extra?.Length ?? 0)];
        BinaryPrimitives.WriteUInt16LittleEndian(content, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(content.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(content.AsSpan(4), rate);
        // Follows the given rate and frame size, so the defaults give 22,050 × 2 = 44,100 bytes a
        // second.
        BinaryPrimitives.WriteInt32LittleEndian(content.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(content.AsSpan(12), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(content.AsSpan(14), bits);
        // The 24 bytes of Extensible bring the chunk to the 40 that the extensible format needs.
        extra?.CopyTo(content, 16);
        return Chunk("fmt ", content);
    }

    // The 24 bytes an extensible "fmt " chunk adds: its size, valid bits, channel mask, sub-format.
    private static byte[] Extensible(bool pcm) => [22, 0, 16, 0, 4, 0, 0, 0, pcm ? (byte)1 : (byte)3, 0, .. _pcmGuidTail];
}
