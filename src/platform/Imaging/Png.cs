using System.Buffers.Binary;
using System.IO.Compression;

namespace Ovrane.Platform.Imaging;

/// <summary>
/// Reads and writes PNG files. The decoder takes every colour type and bit depth of the format
/// (grey 1 to 16 bits, grey with alpha, RGB, RGBA, palette 1 to 8 bits, with transparency chunks),
/// interlaced or not, and gives 8-bit RGBA (16-bit samples keep their high byte). The encoder
/// writes 8-bit RGBA, not interlaced.
/// </summary>
public static class Png
{
    internal static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <exception cref="PngFormatException">The bytes are not a readable PNG image.</exception>
    public static PixelImage Decode(ReadOnlySpan<byte> data) => PngDecoder.Decode(data);

    /// <summary>Reads a PNG file.</summary>
    /// <exception cref="PngFormatException">The file is not a readable PNG image; the message names it.</exception>
    public static PixelImage Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return PngDecoder.Decode(bytes);
        }
        catch (PngFormatException e)
        {
            throw new PngFormatException($"'{path}': {e.Message}", e);
        }
    }

    public static byte[] Encode(PixelImage image, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        Write(image, output, level);
        return output.ToArray();
    }

    public static void Write(PixelImage image, Stream output, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(output);
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bits per sample
        header[9] = 6; // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
            {
                WriteFilteredRows(image, zlib);
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>Writes the image to a file through a temporary file beside it, so a crash never leaves half a picture.</summary>
    public static void Save(PixelImage image, string path, CompressionLevel level = CompressionLevel.Optimal)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = full + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            Write(image, file, level);
        }
        File.Move(temporary, full, overwrite: true);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Append(Crc32.Compute(type), data));
        output.Write(word);
    }

    /// <summary>Filters each row with whichever of the five filters gives the smallest sum of magnitudes, the usual heuristic for small files.</summary>
    private static void WriteFilteredRows(PixelImage image, Stream output)
    {
        int stride = image.Width * 4;
        byte[] pixels = image.Pixels;
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++)
        {
            candidates[f] = new byte[stride + 1];
            candidates[f][0] = (byte)f;
        }
        for (int y = 0; y < image.Height; y++)
        {
            ReadOnlySpan<byte> row = pixels.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                Span<byte> target = candidates[f].AsSpan(1);
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = y > 0 ? above[i] : 0;
                    int c = i >= 4 && y > 0 ? above[i - 4] : 0;
                    int predicted = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    byte value = (byte)(row[i] - predicted);
                    target[i] = value;
                    score += value < 128 ? value : 256 - value;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
            output.Write(candidates[best]);
        }
    }

    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
