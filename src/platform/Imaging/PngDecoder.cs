/*
 * Walks the chunks of a PNG held in memory, gathering the header, palette, transparency and
 * compressed data, and turns them into a PixelImage with four bytes per pixel. Once the end chunk
 * is reached, Inflate fills a buffer of the exact size that Header.RawSize computes, Unfilter
 * restores the rows inside that buffer, and RowConverter expands them into the image. A row must
 * be unfiltered before it is converted, because both steps work on the same bytes. Interlaced
 * images go through these two steps once per non-empty pass, with the row length of that pass;
 * others go through them once for the whole image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ovrane.Platform.Imaging;

/// <summary>Turns PNG bytes into 8-bit RGBA. Every fault is a <see cref="PngFormatException"/> that says what is wrong.</summary>
internal static class PngDecoder
{
    // Adam7: the start and step of each pass, in columns and rows.
    private static ReadOnlySpan<byte> PassX0 => [0, 4, 0, 2, 0, 1, 0];
    private static ReadOnlySpan<byte> PassY0 => [0, 0, 4, 0, 2, 0, 1];
    /// <summary>
    /// With the start tables, pass index 1 covers x = 4, 12, 20 and y = 0, 8, 16. In an 8 x 8 block
    /// the seven passes hold 1, 1, 2, 4, 8, 16 and 32 pixels, so each of the 64 is written once.
    /// </summary>
    private static ReadOnlySpan<byte> PassDx => [8, 8, 4, 4, 2, 2, 1];
    private static ReadOnlySpan<byte> PassDy => [8, 8, 8, 4, 4, 2, 2];

    // A bound on memory for hostile headers: 64 megapixels is 256 MB of RGBA.
    private const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// Stops at the IEND chunk, so bytes after it are not looked at. No pixel memory is allocated
    /// until the chunk walk has succeeded and the header's size limits have passed.
    /// </summary>
    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Png.Signature))
        {
            throw new PngFormatException("it is not a PNG image (the signature is missing)");
        }
        // Null also means that no IHDR has been seen yet, which is how the loop enforces that it
        // comes first.
        Header? header = null;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // One value for grey, three for RGB, kept at the sample's full precision rather than
        // reduced to 8 bits.
        int[]? transparentKey = null;
        // The zlib stream may be split between IDAT chunks at any byte, so their bodies are joined
        // here before inflating.
        using var compressed = new MemoryStream();
        bool ended = false;
        int position = 8;
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and checksum of 4 bytes each, with an
            // empty body. Passing this test keeps the length and type reads below in bounds.
            if (data.Length - position < 12)
            {
                throw new PngFormatException("the file ends before its end chunk (it is cut short)");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[position..]);
            ReadOnlySpan<byte> type = data.Slice(position + 4, 4);
            // With 20 bytes left, a body may have at most 8. This must come before the casts to
            // int and the slices below, which rely on the length fitting both an int and the data.
            if (length > int.MaxValue || length > data.Length - position - 12)
            {
                throw new PngFormatException($"the chunk '{TypeName(type)}' is longer than the file (it is cut short or damaged)");
            }
            ReadOnlySpan<byte> body = data.Slice(position + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(position + 8 + (int)length)..]);
            // The checksum runs over the type and then the body; the length field is not part of
            // it.
            if (Crc32.Append(Crc32.Compute(type), body) != storedCrc)
            {
                throw new PngFormatException($"the chunk '{TypeName(type)}' is damaged (its checksum does not match)");
            }
            // Moves to the next chunk before this one is handled; type and body are slices already
            // taken, so they still refer to the current chunk.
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
                // Whole entries only, so palette.Length / 3 is the exact entry count, at most 256.
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 256 * 3)
                {
                    throw new PngFormatException($"the palette has {body.Length} bytes, not 3 per entry for 1 to 256 entries");
                }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The chunk's layout depends on the colour type. Types 4 and 6 carry their own
                // alpha and match no case, so the chunk is ignored for them, as is a key too short
                // for its colour type.
                switch (header.ColorType)
                {
                    case 3:
                        // May hold fewer entries than the palette; RowConverter leaves the entries
                        // past its end opaque.
                        paletteAlpha = body.ToArray();
                        break;
                    case 0 when body.Length >= 2:
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                        break;
                    case 2 when body.Length >= 6:
                        transparentKey =
                        [
                            BinaryPrimitives.ReadUInt16BigEndian(body),
                            BinaryPrimitives.ReadUInt16BigEndian(body[2..]),
                            BinaryPrimitives.ReadUInt16BigEndian(body[4..]),
                        ];
                        break;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 of the first type byte is the lower-case bit. An upper-case letter,
                // such as 'I' (0x49), marks a chunk needed to show the image, so an unknown one is
                // refused; an unknown 'tEXt' is skipped.
                throw new PngFormatException($"it holds the critical chunk '{TypeName(type)}', which this reader does not know");
            }
        }
        if (header is null)
        {
            throw new PngFormatException("the header chunk IHDR is missing");
        }
        // RowConverter reads the palette without a null test for colour type 3 and depends on this
        // check.
        if (header.ColorType == 3 && palette is null)
        {
            throw new PngFormatException("the image uses a palette but has no palette chunk PLTE");
        }
        if (compressed.Length == 0)
        {
            throw new PngFormatException("the image has no image data chunk IDAT");
        }

        byte[] raw = Inflate(compressed, header.RawSize);
        var image = new PixelImage(header.Width, header.Height);
        var converter = new RowConverter(header, palette, paletteAlpha, transparentKey, image);
        if (header.Interlaced)
        {
            // Passes lie back to back in the raw data; this is where the current one begins.
            int offset = 0;
            for (int pass = 0; pass < 7; pass++)
            {
                int columns = PassCount(header.Width, PassX0[pass], PassDx[pass]);
                int rows = PassCount(header.Height, PassY0[pass], PassDy[pass]);
                // An empty pass has no bytes at all, not even filter bytes. RawSize leaves out the
                // same passes; if the two disagreed, later offsets would be wrong.
                if (columns == 0 || rows == 0)
                {
                    continue;
                }
                int stride = header.StrideFor(columns);
                // Only this pass is handed over, so its first row is treated as having no row
                // above instead of using the last row of the previous pass.
                Unfilter(raw.AsSpan(offset, (stride + 1) * rows), stride, rows, header.FilterStep);
                for (int r = 0; r < rows; r++)
                {
                    ReadOnlySpan<byte> row = raw.AsSpan(offset + r * (stride + 1) + 1, stride);
                    // Row r of the pass lands on an image row further down: for pass index 2, r =
                    // 1 gives 4 + 1 * 8 = 12.
                    converter.Convert(row, columns, PassY0[pass] + r * PassDy[pass], PassX0[pass], PassDx[pass]);
                }
                offset += (stride + 1) * rows;
            }
        }
        else
        {
            int stride = header.StrideFor(header.Width);
            Unfilter(raw, stride, header.Height, header.FilterStep);
            for (int y = 0; y < header.Height; y++)
            {
                // The + 1 steps over the filter byte. Start 0 and step 1 make the columns
                // consecutive.
                converter.Convert(raw.AsSpan(y * (stride + 1) + 1, stride), header.Width, y, 0, 1);
            }
        }
        return image;
    }

    /// <summary>
    /// Type bytes come straight from the file and go into messages, so anything outside visible
    /// ASCII, the space included, becomes '?'.
    /// </summary>
    private static string TypeName(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            name[i] = type[i] is >= 0x21 and < 0x7F ? (char)type[i] : '?';
        }
        return new string(name);
    }

    /// <summary>
    /// Later size arithmetic relies on the limits checked here: sides of at least 1 and within
    /// MaxSide, a bounded pixel count, and a known pairing of colour type and depth.
    /// </summary>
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
        // Multiplied as long so the product can't wrap. 8192 x 8192 is exactly the limit and
        // passes this test.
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

    /// <summary>
    /// Counts the positions start, start + step, ... below size, rounding up. For start 4 and step
    /// 8, size 13 gives (13 - 4 + 7) / 8 = 2 (positions 4 and 12), and size 4 gives 0.
    /// </summary>
    private static int PassCount(int size, int start, int step) => size > start ? (size - start + step - 1) / step : 0;

    /// <summary>
    /// Output is bounded by the header's size, not by the compressed data: reading stops once the
    /// buffer is full, and a stream that ends sooner is an error.
    /// </summary>
    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        // Writing left the position at the end, where there would be nothing to read.
        compressed.Position = 0;
        var raw = new byte[expected];
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            int filled = 0;
            while (filled < raw.Length)
            {
                // A read may return fewer bytes than asked for, hence the loop; 0 means the stream
                // has ended.
                int read = zlib.Read(raw, filled, raw.Length - filled);
                if (read == 0)
                {
                    throw new PngFormatException($"the image data holds {filled} bytes, fewer than the {expected} its size needs");
                }
                filled += read;
            }
        }
        catch (InvalidDataException e)
        {
            throw new PngFormatException($"the image data is damaged: {e.Message}", e);
        }
        return raw;
    }

    /// <summary>Undoes the per-row filters in place; each row is one filter byte and <paramref name="stride"/> bytes.</summary>
    private static void Unfilter(Span<byte> data, int stride, int rows, int step)
    {
        // Top to bottom, since filters 2 to 4 need the row above already restored.
        for (int y = 0; y < rows; y++)
        {
            int start = y * (stride + 1);
            byte filter = data[start];
            Span<byte> row = data.Slice(start + 1, stride);
            // The row above starts stride bytes before this row's filter byte. With stride 4 and y
            // = 2, start is 10 and the row above is bytes 6 to 9.
            Span<byte> above = y > 0 ? data.Slice(start - stride, stride) : default;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour, which counts as 0, so it stays as it
                    // is. Byte sums wrap modulo 256, as PNG filters require: 200 + 100 gives 44.
                    for (int i = step; i < stride; i++)
                    {
                        row[i] += row[i - step];
                    }
                    break;
                case 2:
                    // Above the first row everything counts as 0, so that row is already right.
                    if (y > 0)
                    {
                        for (int i = 0; i < stride; i++)
                        {
                            row[i] += above[i];
                        }
                    }
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= step ? row[i - step] : 0;
                        int up = y > 0 ? above[i] : 0;
                        // The sum is taken as int so its ninth bit survives the halving: 200 and
                        // 101 give 150.
                        row[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= step ? row[i - step] : 0;
                        int up = y > 0 ? above[i] : 0;
                        // The upper-left neighbour exists only with both a pixel to the left and a
                        // row above; otherwise it counts as 0.
                        int corner = i >= step && y > 0 ? above[i - step] : 0;
                        row[i] += (byte)Png.Paeth(left, up, corner);
                    }
                    break;
                default:
                    // In an interlaced image, y counts rows within the pass, not within the image.
                    throw new PngFormatException($"row {y} uses filter type {filter}, which does not exist (0 to 4 do)");
            }
        }
    }

    private sealed record Header(int Width, int Height, int Depth, int ColorType, bool Interlaced)
    {
        /// <summary>
        /// A palette pixel is one sample, its index. The default is colour type 6, the only other
        /// one ReadHeader lets through.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * Depth;

        /// <summary>How many bytes back the filters look: one whole pixel, at least one byte.</summary>
        public int FilterStep => Math.Max(1, BitsPerPixel / 8);

        /// <summary>
        /// Rows are padded to whole bytes: 10 columns at 1 bit give (10 + 7) / 8 = 2. The filter
        /// byte is not counted, so callers add 1.
        /// </summary>
        public int StrideFor(int columns) => (int)(((long)columns * BitsPerPixel + 7) / 8);

        /// <summary>
        /// Must match the layout Decode walks. An 8 x 8 image in 8-bit grey needs (8 + 1) * 8 = 72
        /// bytes, but 79 when interlaced, because its passes have 15 rows and so 15 filter bytes.
        /// </summary>
        public long RawSize
        {
            get
            {
                if (!Interlaced)
                {
                    return (long)(StrideFor(Width) + 1) * Height;
                }
                long size = 0;
                for (int pass = 0; pass < 7; pass++)
                {
                    int columns = PassCount(Width, PassX0[pass], PassDx[pass]);
                    int rows = PassCount(Height, PassY0[pass], PassDy[pass]);
                    if (columns > 0 && rows > 0)
                    {
                        size += (long)(StrideFor(columns) + 1) * rows;
                    }
                }
                return size;
            }
        }
    }

    /// <summary>Writes unfiltered rows of any format into the RGBA image.</summary>
    private sealed class RowConverter(Header header, byte[]? palette, byte[]? paletteAlpha, int[]? transparentKey, PixelImage image)
    {
        /// <summary>
        /// Takes a row without its filter byte. Column c goes to x = x0 + c * dx, so an interlaced
        /// pass writes only its own pixels and leaves the others to the remaining passes.
        /// </summary>
        public void Convert(ReadOnlySpan<byte> row, int columns, int y, int x0, int dx)
        {
            byte[] pixels = image.Pixels;
            int depth = header.Depth;
            for (int c = 0; c < columns; c++)
            {
                int o = (y * image.Width + x0 + c * dx) * 4;
                byte r, g, b, a = 255;
                switch (header.ColorType)
                {
                    case 0:
                    {
                        int v = Sample(row, c, depth);
                        r = g = b = ToByte(v, depth);
                        // Compared before the reduction to 8 bits; 16-bit greys 0x1234 and 0x1256
                        // both become 0x12, yet only one can be the key.
                        if (transparentKey is not null && v == transparentKey[0])
                        {
                            a = 0;
                        }
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(row, c, depth);
                        // The index comes from the image data and may exceed the palette: index 15
                        // needs byte 47, but 10 entries have only 30.
                        if (index * 3 + 2 >= palette!.Length)
                        {
                            throw new PngFormatException($"pixel ({x0 + c * dx}, {y}) uses palette entry {index}, but the palette has {palette.Length / 3} entries");
                        }
                        r = palette[index * 3];
                        g = palette[index * 3 + 1];
                        b = palette[index * 3 + 2];
                        if (paletteAlpha is not null && index < paletteAlpha.Length)
                        {
                            a = paletteAlpha[index];
                        }
                        break;
                    }
                    case 4:
                        // High takes a position in samples, not bytes, so the same indexes serve
                        // both depths.
                        r = g = b = High(row, c * 2, depth);
                        a = High(row, c * 2 + 1, depth);
                        break;
                    case 2:
                    {
                        r = High(row, c * 3, depth);
                        g = High(row, c * 3 + 1, depth);
                        b = High(row, c * 3 + 2, depth);
                        // The pixel is transparent only if all three samples equal the key at full
                        // precision.
                        if (transparentKey is not null
                            && Wide(row, c * 3, depth) == transparentKey[0]
                            && Wide(row, c * 3 + 1, depth) == transparentKey[1]
                            && Wide(row, c * 3 + 2, depth) == transparentKey[2])
                        {
                            a = 0;
                        }
                        break;
                    }
                    default:
                        r = High(row, c * 4, depth);
                        g = High(row, c * 4 + 1, depth);
                        b = High(row, c * 4 + 2, depth);
                        a = High(row, c * 4 + 3, depth);
                        break;
                }
                pixels[o] = r;
                pixels[o + 1] = g;
                pixels[o + 2] = b;
                pixels[o + 3] = a;
            }
        }

        /// <summary>The <paramref name="index"/>-th sample of a one-channel row at any depth.</summary>
        private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
        {
            if (depth == 8)
            {
                return row[index];
            }
            if (depth == 16)
            {
                return row[index * 2] << 8 | row[index * 2 + 1];
            }
            // Samples are packed from the high bits down, and depths 1, 2 and 4 never straddle a
            // byte. For depth 2 and index 5, bit is 10 and shift is 4, so the sample is bits 5 and
            // 4 of byte 1.
            int bit = index * depth;
            int shift = 8 - depth - (bit & 7);
            return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }

        /// <summary>
        /// Spreads grey over 0 to 255 by multiplying with 255 / (2^depth - 1), so the top value
        /// becomes full white: 4-bit 15 * 17 = 255. Palette indexes must not pass through here, as
        /// scaling would change which entry they pick.
        /// </summary>
        private static byte ToByte(int value, int depth) => depth switch
        {
            1 => (byte)(value * 255),
            2 => (byte)(value * 85),
            4 => (byte)(value * 17),
            8 => (byte)value,
            _ => (byte)(value >> 8),
        };

        /// <summary>An 8- or 16-bit sample reduced to 8 bits.</summary>
        private static byte High(ReadOnlySpan<byte> row, int sample, int depth) => depth == 8 ? row[sample] : row[sample * 2];

        /// <summary>An 8- or 16-bit sample at full precision, for comparing with the transparency key.</summary>
        private static int Wide(ReadOnlySpan<byte> row, int sample, int depth) => depth == 8 ? row[sample] : row[sample * 2] << 8 | row[sample * 2 + 1];
    }
}
