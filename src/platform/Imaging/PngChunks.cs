using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Ovrane.Platform.Imaging;

/// <summary>
/// Checks a PNG file before its pixels are decoded: the signature, every chunk's length and
/// checksum, the header, the palette, the chunks that must be there, and that the image data
/// inflates to exactly the bytes its size needs. The pixel decoder skips checksums, reads headers
/// leniently and grows its buffer for as long as the compressed data goes on; this says what is
/// wrong in words, refuses an image whose declared size is more than an image may take before
/// anything is allocated for it, and stops a small file that would inflate without end.
/// </summary>
internal static class PngChunks
{
    /// <summary>A bound on memory for hostile headers: 64 megapixels is 256 MB of RGBA.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Checks the file and gives its size.</summary>
    /// <exception cref="PngFormatException">The file's structure is damaged or not PNG; the message says how.</exception>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new PngFormatException("it is not a PNG image (the signature is missing)");
        }
        Header? header = null;
        bool palette = false;
        using var imageData = new MemoryStream();
        int position = 8;
        while (true)
        {
            if (data.Length - position < 12)
            {
                throw new PngFormatException("the file ends before its end chunk (it is cut short)");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[position..]);
            ReadOnlySpan<byte> type = data.Slice(position + 4, 4);
            if (length > int.MaxValue || length > data.Length - position - 12)
            {
                throw new PngFormatException($"the chunk '{TypeName(type)}' is longer than the file (it is cut short or damaged)");
            }
            ReadOnlySpan<byte> typeAndBody = data.Slice(position + 4, 4 + (int)length);
            ReadOnlySpan<byte> body = typeAndBody[4..];
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(position + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndBody) != storedCrc)
            {
                throw new PngFormatException($"the chunk '{TypeName(type)}' is damaged (its checksum does not match)");
            }
            position += 12 + (int)length;

            if (type.SequenceEqual("IHDR"u8))
            {
                header = ReadHeader(body);
            }
            else if (header is null)
            {
                throw new PngFormatException("the header chunk IHDR is not the first chunk");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 256 * 3)
                {
                    throw new PngFormatException($"the palette has {body.Length} bytes, not 3 per entry for 1 to 256 entries");
                }
                palette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                imageData.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                throw new PngFormatException($"it holds the critical chunk '{TypeName(type)}', which this reader does not know");
            }
        }
        if (header is null)
        {
            throw new PngFormatException("the header chunk IHDR is missing");
        }
        if (header.ColorType == 3 && !palette)
        {
            throw new PngFormatException("the image uses a palette but has no palette chunk PLTE");
        }
        if (imageData.Length == 0)
        {
            throw new PngFormatException("the image has no image data chunk IDAT");
        }
        CheckInflatedSize(imageData, header.RawSize);
        return (header.Width, header.Height);
    }

    /// <summary>Inflates into a small scratch buffer, only to count, and stops one byte past what the image needs.</summary>
    private static void CheckInflatedSize(MemoryStream compressed, long expected)
    {
        compressed.Position = 0;
        byte[] scratch = new byte[16 * 1024];
        long filled = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            while (filled <= expected)
            {
                int read = zlib.Read(scratch, 0, (int)Math.Min(scratch.Length, expected + 1 - filled));
                if (read == 0)
                {
                    break;
                }
                filled += read;
            }
        }
        catch (InvalidDataException e)
        {
            throw new PngFormatException($"the image data is damaged: {e.Message}", e);
        }
        if (filled < expected)
        {
            throw new PngFormatException($"the image data holds {filled} bytes, fewer than the {expected} its size needs");
        }
        if (filled > expected)
        {
            throw new PngFormatException($"the image data holds more than the {expected} bytes its size needs");
        }
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new PngFormatException($"the header chunk IHDR has {body.Length} bytes, not 13");
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        byte depth = body[8];
        byte colorType = body[9];
        if (width == 0 || height == 0)
        {
            throw new PngFormatException($"the image is {width} x {height} pixels; both sides must be at least 1");
        }
        if (width > PixelImage.MaxSide || height > PixelImage.MaxSide)
        {
            throw new PngFormatException($"the image is {width} x {height} pixels, larger than the {PixelImage.MaxSide} pixels per side this reader takes");
        }
        if ((long)width * height > MaxPixels)
        {
            throw new PngFormatException($"the image is {width} x {height} pixels, more than the {MaxPixels} pixels this reader takes");
        }
        bool valid = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid)
        {
            throw new PngFormatException($"colour type {colorType} with {depth} bits per sample is not a PNG format");
        }
        if (body[10] != 0 || body[11] != 0)
        {
            throw new PngFormatException($"compression method {body[10]} or filter method {body[11]} is unknown (only 0 exists)");
        }
        if (body[12] > 1)
        {
            throw new PngFormatException($"interlace method {body[12]} is unknown (0 and 1 exist)");
        }
        return new Header((int)width, (int)height, depth, colorType, body[12] == 1);
    }

    // Adam7: the start and step of each pass, in columns and rows.
    private static ReadOnlySpan<byte> PassX0 => [0, 4, 0, 2, 0, 1, 0];
    private static ReadOnlySpan<byte> PassY0 => [0, 0, 4, 0, 2, 0, 1];
    private static ReadOnlySpan<byte> PassDx => [8, 8, 4, 4, 2, 2, 1];
    private static ReadOnlySpan<byte> PassDy => [8, 8, 8, 4, 4, 2, 2];

    private static int PassCount(int size, int start, int step) => size > start ? (size - start + step - 1) / step : 0;

    private sealed record Header(int Width, int Height, byte Depth, byte ColorType, bool Interlaced)
    {
        private int BitsPerPixel => Depth * ColorType switch
        {
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 1,
        };

        /// <summary>The inflated image data: each row of each pass is one filter byte and its packed samples.</summary>
        public long RawSize
        {
            get
            {
                if (!Interlaced)
                {
                    return (StrideFor(Width) + 1) * Height;
                }
                long size = 0;
                for (int pass = 0; pass < 7; pass++)
                {
                    int columns = PassCount(Width, PassX0[pass], PassDx[pass]);
                    int rows = PassCount(Height, PassY0[pass], PassDy[pass]);
                    if (columns > 0 && rows > 0)
                    {
                        size += (StrideFor(columns) + 1) * rows;
                    }
                }
                return size;
            }
        }

        private long StrideFor(int columns) => (((long)columns * BitsPerPixel) + 7) / 8;
    }

    private static string TypeName(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            name[i] = type[i] is >= 0x21 and < 0x7F ? (char)type[i] : '?';
        }
        return new string(name);
    }
}
