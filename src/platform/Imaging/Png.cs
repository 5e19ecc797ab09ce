using Ovrane.Platform.Storage;
using StbImageSharp;
using StbImageWriteSharp;

namespace Ovrane.Platform.Imaging;

/// <summary>
/// Reads and writes PNG files. Reading takes every colour type and bit depth of the format (grey
/// 1 to 16 bits, grey with alpha, RGB, RGBA, palette 1 to 8 bits, with transparency chunks),
/// interlaced or not, and gives 8-bit RGBA (16-bit samples keep their high byte). Writing gives
/// 8-bit RGBA, not interlaced. The pixels are decoded and encoded by StbImageSharp and
/// StbImageWriteSharp; the file's structure is checked here first, so that every fault is a
/// <see cref="PngFormatException"/> that says what is wrong.
/// </summary>
public static class Png
{
    /// <exception cref="PngFormatException">The bytes are not a readable PNG image.</exception>
    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        (int width, int height) = PngChunks.Check(data);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            throw new PngFormatException(DataFault(e.Message), e);
        }
        if (result.Width != width || result.Height != height || result.Data.Length != (long)width * height * 4)
        {
            throw new PngFormatException($"the image data does not make the {width} x {height} pixels its header names");
        }
        return new PixelImage(width, height, result.Data);
    }

    /// <summary>Reads a PNG file.</summary>
    /// <exception cref="PngFormatException">The file is not a readable PNG image; the message names it.</exception>
    public static PixelImage Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return Decode(bytes);
        }
        catch (PngFormatException e)
        {
            throw new PngFormatException($"'{path}': {e.Message}", e);
        }
    }

    public static byte[] Encode(PixelImage image)
    {
        using var output = new MemoryStream();
        Write(image, output);
        return output.ToArray();
    }

    public static void Write(PixelImage image, Stream output)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(output);
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
    }

    /// <summary>Writes the image to a file through a temporary file beside it, so a crash never leaves half a picture.</summary>
    public static void Save(PixelImage image, string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        AtomicFile.Write(full, Encode(image));
    }

    // The decoder's reasons are a few words of its own. Once the structure and the data's size
    // are checked, a filter type out of range is what is left for a damaged file to show.
    private static string DataFault(string reason) => reason switch
    {
        "invalid filter" => "a row of the image data uses a filter type that does not exist (0 to 4 do)",
        _ => $"the image data is damaged ({reason.Trim()})",
    };
}
