/*
 * Builds damaged and unusual PNG files and judges how Png.Decode copes with each one. Inputs
 * encodes a small picture, derives many cases from its bytes, and has Build assemble others chunk
 * by chunk. Where a case changes bytes inside a chunk and calls Resign, the checksum matches
 * again, so decoding can get past it to the fault being tested. Consume is not told which case it
 * has: it reads the declared size from the raw header bytes itself, decodes, and holds the result
 * or the error message against that size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Reliability.Tests.Corpus;

namespace Ovrane.Reliability.Tests.Targets;

/// <summary>
/// PNG images as <see cref="Png.Decode"/> reads them for textures and pictures. A damaged image
/// must end in a <see cref="PngFormatException"/> that says what is wrong, never in another
/// exception; an image whose header declares an absurd size must be refused by its size, before
/// any pixel is decoded; a readable image gives exactly its declared size.
/// </summary>
public sealed class PngImageTarget
{
    public const string Name = "PNG image";

    private const int SampleWidth = 24;
    private const int SampleHeight = 16;

    // Offsets in a file whose first chunk is the header: its body, then its checksum.
    private const int HeaderBody = 8 + 8;
    /// <summary>
    /// 16 + 13 = 29. DeclaredSize also uses this as the least file length at which the whole header
    /// body is present.
    /// </summary>
    private const int HeaderCrc = HeaderBody + 13;

    /// <summary>
    /// Cases are produced lazily, one at a time, so the large ones, such as the 64 MiB buffer, are
    /// not built until the caller reaches them.
    /// </summary>
    public static IEnumerable<BadInput> Inputs()
    {
        byte[] sample = Sample();
        yield return new BadInput("the valid sample", sample);
        yield return new BadInput("empty", []);
        yield return new BadInput("the signature only", sample[..8]);
        yield return new BadInput("random bytes after the signature", [.. sample[..8], .. Mutations.RandomBytes(4096, 3)]);
        foreach (BadInput input in Mutations.Truncations(sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.ByteFlips(sample, 30))
        {
            yield return input;
        }

        // Flips inside the compressed pixels with the checksum made right again, so they reach the decoder.
        (int start, int length) = ImageData(sample);
        // The fixed seed picks the same bytes and bits on every run, so a failing case can be
        // found again by its name.
        var random = new Random(17);
        for (int i = 0; i < 30; i++)
        {
            int at = start + random.Next(length);
            byte[] flipped = (byte[])sample.Clone();
            flipped[at] ^= (byte)(1 << random.Next(8));
            // ImageData returns where the body starts, and the chunk type is the 4 bytes before
            // it, hence start - 4. The flip is made in a clone because the later cases still need
            // the sample intact.
            yield return new BadInput($"image data bit flipped at byte {at}, checksum rewritten", Resign(flipped, start - 4, length));
        }

        // The sides are uint so that values beyond int, such as 0xFFFFFFFF, can be written. 8192 x
        // 8193 is 67,117,056 pixels, one row more than the 67,108,864 that Consume tolerates
        // before it calls a size absurd.
        foreach ((uint width, uint height) in (IEnumerable<(uint, uint)>)[(0, 16), (24, 0), (16385, 1), (1, 16385), (16384, 16384), (8192, 8193), (0x7FFFFFFF, 1), (0xFFFFFFFF, 0xFFFFFFFF)])
        {
            yield return new BadInput($"declared {width} x {height}, checksum rewritten", WithSize(sample, width, height));
        }
        // Sizes an image may have, but far more pixels than the data holds: refused by the data's size, not decoded.
        yield return new BadInput("declared 8192 x 8192 over the sample's data", WithSize(sample, 8192, 8192));
        // 16384 x 4096 is exactly 64 Mi pixels, as is 8192 x 8192. Consume compares with "greater
        // than", so their pixel count alone does not make them absurd and the refusal need not
        // quote the size.
        yield return new BadInput("declared 16384 x 4096 over the sample's data", WithSize(sample, 16384, 4096));

        // One 8-bit RGBA pixel needs 5 raw bytes, a filter byte and four channels, while the data
        // inflates to 67,108,864 zeros.
        yield return new BadInput("a 1 x 1 header over data that inflates to 64 MiB", Build(Header(1, 1, 8, 6), ("IDAT", Deflate(new byte[64 << 20])), ("IEND", [])));
        // The four 0xFF bytes replace the header's length field and IDAT replaces its type. The
        // length reads as 4,294,967,295 unsigned or -1 signed, and DeclaredSize finds no header
        // here.
        yield return new BadInput("a chunk length of 4 GiB", [.. sample[..8], 0xFF, 0xFF, 0xFF, 0xFF, .. "IDAT"u8, .. sample[16..]]);
        // An end chunk has no body, so it takes 12 bytes: length, type and checksum.
        yield return new BadInput("no end chunk", sample[..^12]);
        yield return new BadInput("no header", Build(("IDAT", Deflate([0, 0])), ("IEND", [])));
        yield return new BadInput("no image data", Build(Header(1, 1, 8, 0), ("IEND", [])));
        yield return new BadInput("a palette image without a palette", Build(Header(1, 1, 8, 3), ("IDAT", Deflate([0, 0])), ("IEND", [])));
        // 1,000 is not a multiple of the 3 bytes in a palette entry, and it is more than the 768
        // bytes that 256 entries take.
        yield return new BadInput("a palette of 1,000 bytes", Build(Header(1, 1, 8, 3), ("PLTE", new byte[1000]), ("IDAT", Deflate([0, 0])), ("IEND", [])));
        // The palette has one entry, so index 0 is valid and index 200, the second pixel after the
        // filter byte, is not.
        yield return new BadInput("a palette index past the palette", Build(Header(2, 1, 8, 3), ("PLTE", [255, 0, 0]), ("IDAT", Deflate([0, 0, 200])), ("IEND", [])));
        yield return new BadInput("grey of 3 bits", Build(Header(1, 1, 3, 0), ("IDAT", Deflate([0, 0])), ("IEND", [])));
        yield return new BadInput("colour type 7", Build(Header(1, 1, 8, 7), ("IDAT", Deflate([0, 0])), ("IEND", [])));
        yield return new BadInput("interlace method 2", Build(Header(1, 1, 8, 0, interlace: 2), ("IDAT", Deflate([0, 0])), ("IEND", [])));
        // In PNG the case of a type's first letter tells whether a reader may skip an unknown
        // chunk. The capital in ABCD makes it critical, while the small letter in zzzz further
        // down makes that one ancillary.
        yield return new BadInput("an unknown critical chunk", Build(Header(1, 1, 8, 0), ("ABCD", [1]), ("IDAT", Deflate([0, 5])), ("IEND", [])));
        yield return new BadInput("filter type 9", Build(Header(1, 1, 8, 0), ("IDAT", Deflate([9, 0])), ("IEND", [])));
        yield return new BadInput("image data that is not zlib", Build(Header(2, 2, 8, 0), ("IDAT", [1, 2, 3, 4, 5, 6]), ("IEND", [])));
        // The full raw size for 9 x 9 is 100 bytes, so this data has 99 and runs out in the last
        // pass.
        yield return new BadInput("an interlaced image one byte short", Build(Header(9, 9, 8, 0, interlace: 1), ("IDAT", Deflate(new byte[InterlacedRawSize(9, 9) - 1])), ("IEND", [])));
        // Still valid: the data split over many chunks, an unknown ancillary chunk, 16-bit samples.
        yield return new BadInput("the image data in 1-byte chunks", Split(sample, start, length));
        yield return new BadInput("an unknown ancillary chunk", Build(Header(1, 1, 8, 0), ("zzzz", [1, 2]), ("IDAT", Deflate([0, 5])), ("IEND", [])));
        yield return new BadInput("an interlaced 9 x 9 image", Build(Header(9, 9, 8, 0, interlace: 1), ("IDAT", Deflate(new byte[InterlacedRawSize(9, 9)])), ("IEND", [])));
        // The row is one filter byte plus 2 pixels x 4 channels x 2 bytes, which is 17 bytes.
        yield return new BadInput("16-bit RGBA", Build(Header(2, 1, 16, 6), ("IDAT", Deflate(new byte[1 + 16])), ("IEND", [])));
    }

    /// <summary>
    /// Judges by general rules instead of by case: either a PngFormatException with a usable
    /// message, or an image that matches the header. The whole check runs under a 10-second bound,
    /// so a decoder that hangs is covered too.
    /// </summary>
    public Outcome Consume(BadInput input) => CorpusRun.Bounded(TimeSpan.FromSeconds(10), () =>
    {
        (uint width, uint height) = DeclaredSize(input.Bytes);
        PixelImage image;
        try
        {
            image = Png.Decode(input.Bytes);
        }
        catch (PngFormatException e)
        {
            // A blank message, or one with an empty pair of parentheses where a detail belongs,
            // does not tell the user what is wrong.
            if (string.IsNullOrWhiteSpace(e.Message) || e.Message.Contains("()", StringComparison.Ordinal))
            {
                return Outcome.Failed("an error without a reason: " + e.Message);
            }
            // The cast makes the product 64-bit. In 32 bits 65536 x 65536 would wrap to 0 and pass
            // as small.
            bool absurd = width > PixelImage.MaxSide || height > PixelImage.MaxSide || (long)width * height > 64L * 1024 * 1024;
            // DeclaredSize does not verify the header's checksum, so when a damaged header shows
            // an absurd size, the size must be the reason given even if the checksum is wrong as
            // well.
            if (absurd && !e.Message.Contains($"the image is {width} x {height} pixels", StringComparison.Ordinal))
            {
                return Outcome.Failed("an absurd size refused for another reason: " + e.Message);
            }
            return Outcome.Refused(e.Message);
        }
        catch (Exception e)
        {
            return Outcome.Failed($"crashed: {e.GetType().Name}: {e.Message}");
        }
        // Without a readable header the declared size is 0 x 0, so an image with any pixels that
        // was decoded from such a file fails here. Pixels must hold 4 values for each pixel.
        if (image.Width != width || image.Height != height || image.Pixels.Length != image.Width * image.Height * 4)
        {
            return Outcome.Failed($"read as {image.Width} x {image.Height}, but the header says {width} x {height}");
        }
        return Outcome.Accepted($"read: {image.Width} x {image.Height}");
    });

    private static byte[] Sample()
    {
        var image = new PixelImage(SampleWidth, SampleHeight);
        for (int y = 0; y < SampleHeight; y++)
        {
            for (int x = 0; x < SampleWidth; x++)
            {
                // Each channel varies differently, so the pixels are not uniform. Red reaches 230
                // and green 225; x * y reaches 345 and wraps in the cast, to 89 at the last pixel;
                // alpha falls from 255 to 135.
                image.SetPixel(x, y, new Color32((byte)(10 * x), (byte)(15 * y), (byte)(x * y), (byte)(255 - (8 * y))));
            }
        }
        return Png.Encode(image);
    }

    /// <summary>
    /// Reads the sizes independently of the decoder under test. The length check comes first, so
    /// the slices after it cannot run past the end of a short file.
    /// </summary>
    private static (uint Width, uint Height) DeclaredSize(byte[] bytes) =>
        bytes.Length >= HeaderCrc && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)
            ? (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(HeaderBody)), BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(HeaderBody + 4)))
            : (0, 0);

    private static byte[] WithSize(byte[] sample, uint width, uint height)
    {
        byte[] bytes = (byte[])sample.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(HeaderBody), width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(HeaderBody + 4), height);
        // The header's type starts at byte 12 and its body is 13 bytes, so the new checksum lands
        // at 12 + 4 + 13 = 29.
        return Resign(bytes, 12, 13);
    }

    /// <summary>Where the first image data chunk's body is.</summary>
    private static (int Start, int Length) ImageData(byte[] file)
    {
        int position = 8;
        while (true)
        {
            // Expects a well-formed file with an IDAT chunk. Without one the walk reaches the end
            // of the array and the read throws, which is what ends the loop.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(position));
            if (file.AsSpan(position + 4, 4).SequenceEqual("IDAT"u8))
            {
                return (position + 8, length);
            }
            // A chunk takes 12 bytes besides its body: 4 for the length, 4 for the type and 4 for
            // the checksum.
            position += 12 + length;
        }
    }

    /// <summary>Rewrites the checksum of the chunk whose type starts at <paramref name="typeAt"/> and whose body is <paramref name="length"/> bytes.</summary>
    private static byte[] Resign(byte[] file, int typeAt, int length)
    {
        // A PNG checksum covers the type and the body but not the length field. The array is
        // changed in place and returned, so callers pass a copy they own.
        uint crc = Crc32.HashToUInt32(file.AsSpan(typeAt, 4 + length));
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(typeAt + 4 + length), crc);
        return file;
    }

    /// <summary>
    /// Rebuilds the file from its header body and one IDAT chunk for each data byte. Other chunks
    /// are dropped, and the sample's pixels must all lie in the one chunk given by start and
    /// length.
    /// </summary>
    private static byte[] Split(byte[] file, int start, int length)
    {
        (string, byte[])[] pieces = [.. Enumerable.Range(0, length).Select(i => ("IDAT", new[] { file[start + i] }))];
        byte[] header = file[16..29];
        return Build([("IHDR", header), .. pieces, ("IEND", [])]);
    }

    /// <summary>
    /// Sums the raw bytes of the seven Adam7 passes. Each pass is a smaller image with its own
    /// filter byte per row, and a pass with no columns or rows adds nothing. For 9 x 9 the passes
    /// take 6 + 4 + 4 + 9 + 12 + 25 + 40 = 100 bytes.
    /// </summary>
    private static int InterlacedRawSize(int width, int height)
    {
        int[] x0 = [0, 4, 0, 2, 0, 1, 0];
        int[] y0 = [0, 0, 4, 0, 2, 0, 1];
        int[] dx = [8, 8, 4, 4, 2, 2, 1];
        int[] dy = [8, 8, 8, 4, 4, 2, 2];
        int size = 0;
        for (int pass = 0; pass < 7; pass++)
        {
            // Rounds up, so a partly filled step still counts. At width 9 the second pass starts
            // at column 4 with step 8: (9 - 4 + 7) / 8 = 1 column.
            int columns = width > x0[pass] ? (width - x0[pass] + dx[pass] - 1) / dx[pass] : 0;
            int rows = height > y0[pass] ? (height - y0[pass] + dy[pass] - 1) / dy[pass] : 0;
            if (columns > 0 && rows > 0)
            {
                size += (columns + 1) * rows;
            }
        }
        return size;
    }

    private static (string, byte[]) Header(int width, int height, byte depth, byte colorType, byte interlace = 0)
    {
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var body = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(body, width);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), height);
        body[8] = depth;
        body[9] = colorType;
        body[12] = interlace;
        return ("IHDR", body);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner block must close before ToArray, because the zlib stream writes its last data
        // and checksum when disposed. That also closes the memory stream, which ToArray still
        // allows.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal))
        {
            zlib.Write(raw);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Writes the chunks just as given, with right lengths and checksums but no check of order,
    /// presence or content, so that a case can break one of those rules alone. Types must be four
    /// ASCII characters.
    /// </summary>
    private static byte[] Build(params (string Type, byte[] Body)[] chunks)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> word = stackalloc byte[4];
        foreach ((string type, byte[] body) in chunks)
        {
            byte[] typeAndBody = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            file.Write(word);
            file.Write(typeAndBody);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typeAndBody));
            file.Write(word);
        }
        return file.ToArray();
    }
}
