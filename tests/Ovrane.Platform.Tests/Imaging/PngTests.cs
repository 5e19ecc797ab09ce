/*
 * Checks the PNG reader and writer against fixture files, round trips and deliberately broken
 * input. The fixtures show that decoding does not just mirror this code's own encoder. For broken
 * files the helpers at the bottom put a PNG together chunk by chunk: Header and Deflate make chunk
 * bodies, and Build frames them with lengths and checksums. Build does not judge what it is given,
 * so a file can be wrong in one chosen respect and correct in the rest.
 */
using System.Buffers.Binary;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Tests.Imaging;

public sealed class PngTests
{
    /// <summary>
    /// Looks next to the test assembly, so the fixtures have to be copied to the build output.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Imaging", name);

    [Theory]
    [InlineData("im-palette.png")]
    [InlineData("im-palette-2bit.png")]
    [InlineData("im-rgba16.png")]
    [InlineData("im-rgb-interlaced.png")]
    [InlineData("im-grey1.png")]
    [InlineData("im-grey-alpha.png")]
    public void Decodes_files_written_by_another_encoder(string file)
    {
        PixelImage image = Png.Load(Fixture(file));

        Assert.Equal((8, 8), (image.Width, image.Height));
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Each file holds a pattern computable from x and y, and the factors keep values
                // within a byte: 32 * 7 = 224, 4 * 63 = 252. In the 2-bit file the quadrant picks
                // the colour, so (5, 2) gives 1 + 0 = 1, green. The last arm serves the grey-alpha
                // file, so a new fixture needs its own arm or it is checked against that pattern.
                Color32 expected = file switch
                {
                    "im-palette.png" => (x, y) is (0, 0) or (7, 3)
                        ? new Color32(0, 0, 0, 0)
                        : new Color32((byte)(32 * x), (byte)(32 * y), (byte)(16 * (x + y)), 255),
                    "im-palette-2bit.png" => (x / 4 + 2 * (y / 4)) switch
                    {
                        0 => new Color32(255, 0, 0, 255),
                        1 => new Color32(0, 255, 0, 255),
                        2 => new Color32(0, 0, 255, 255),
                        _ => new Color32(255, 255, 0, 255),
                    },
                    "im-rgba16.png" => new Color32((byte)(32 * x), (byte)(32 * y), (byte)(16 * (x + y)), (byte)(4 * (8 * x + y))),
                    "im-rgb-interlaced.png" => new Color32((byte)(32 * x), (byte)(32 * y), (byte)(16 * (x + y)), 255),
                    "im-grey1.png" => (x + y) % 2 == 1 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255),
                    _ => new Color32((byte)(32 * x), (byte)(32 * x), (byte)(32 * x), (byte)(32 * y)),
                };
                Color32 actual = image.GetPixel(x, y);
                // A transparent palette entry's colour is the encoder's choice; only its alpha matters.
                if (expected.A == 0)
                {
                    // Besides the palette entries, this covers pixel (0, 0) of the 16-bit file and
                    // the top row of the grey-alpha one.
                    Assert.Equal(0, actual.A);
                    continue;
                }
                Assert.True(expected == actual, $"{file} ({x}, {y}): expected {expected}, got {actual}");
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(3, 64)]
    public void Encoding_then_decoding_gives_the_same_pixels(int width, int height)
    {
        var image = new PixelImage(width, height);
        // Seeded from the size, so a failure can be repeated with the same noise.
        var random = new Random(width * 1000 + height);
        random.NextBytes(image.Pixels);
        // Smooth rows too, so that every filter type gets chosen somewhere.
        for (int x = 0; x < width; x++)
        {
            // Must come after NextBytes, which would overwrite this row with noise.
            image.SetPixel(x, 0, new Color32((byte)x, (byte)(2 * x), 7, 255));
        }

        byte[] encoded = Png.Encode(image);
        PixelImage decoded = Png.Decode(encoded);

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // Compares raw bytes, so the colour under a fully transparent pixel has to survive as
        // well.
        Assert.Equal(image.Pixels, decoded.Pixels);
        // The end chunk is fixed by the format, checksum included: this pins the CRC-32.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, encoded[^12..]);
    }

    [Fact]
    public void Save_writes_the_file_without_leaving_a_temporary_one()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ovrane-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var image = new PixelImage(4, 3);
            image.Fill(new Color32(10, 20, 30, 255));
            // Neither folder exists yet, so Save has to create them.
            string path = Path.Combine(folder, "shots", "frame.png");

            Png.Save(image, path);

            Assert.Equal(["frame.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
            Assert.Equal(new Color32(10, 20, 30, 255), Png.Load(path).GetPixel(3, 2));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first text picks the bytes in Damaged_files_give_a_clear_error, the second must occur in
    /// the error message. Both lists have to change together: a name without an arm of its own
    /// falls into the last one and gets the bad-filter file.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "not a png", "signature" },
        { "cut short", "cut short" },
        { "checksum", "checksum" },
        { "grey 3 bits", "colour type 0 with 3 bits" },
        { "zero width", "0 x 2" },
        { "critical chunk", "critical chunk 'ABCD'" },
        { "no image data", "no image data" },
        { "short image data", "fewer than" },
        { "endless image data", "the image data holds more than the 2 bytes its size needs" },
        { "palette missing", "no palette" },
        { "bad filter", "a row of the image data uses a filter type that does not exist (0 to 4 do)" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_give_a_clear_error(string damage, string expectedInMessage)
    {
        // "cut short" ends 7 bytes into the second chunk, after the 8-byte signature and the
        // 25-byte header chunk. "checksum" skips those and 8 bytes of length and type, then flips
        // the third data byte. 'ABCD' counts as critical because its first letter is a capital.
        // The 4 x 4 grey image needs 4 rows of 1 filter byte and 4 pixels, 20 bytes, but gets 5.
        // Filter types end at 4, so 9 does not exist.
        byte[] bytes = damage switch
        {
            "not a png" => "GIF89a......"u8.ToArray(),
            "cut short" => ValidFile()[..40],
            "checksum" => Flip(ValidFile(), 8 + 25 + 8 + 2),
            "grey 3 bits" => Build(Header(2, 2, 3, 0), ("IDAT", Deflate([0, 0, 0, 0])), ("IEND", [])),
            "zero width" => Build(Header(0, 2, 8, 6), ("IEND", [])),
            "critical chunk" => Build(Header(1, 1, 8, 0), ("ABCD", [1]), ("IDAT", Deflate([0, 5])), ("IEND", [])),
            "no image data" => Build(Header(1, 1, 8, 0), ("IEND", [])),
            "short image data" => Build(Header(4, 4, 8, 0), ("IDAT", Deflate([0, 1, 2, 3, 4])), ("IEND", [])),
            // A few hundred bytes that inflate to megabytes: stopped where the 1 x 1 image ends.
            "endless image data" => Build(Header(1, 1, 8, 0), ("IDAT", Deflate(new byte[8 << 20])), ("IEND", [])),
            "palette missing" => Build(Header(1, 1, 8, 3), ("IDAT", Deflate([0, 0])), ("IEND", [])),
            _ => Build(Header(1, 1, 8, 0), ("IDAT", Deflate([9, 0])), ("IEND", [])),
        };

        PngFormatException error = Assert.Throws<PngFormatException>(() => Png.Decode(bytes));

        Assert.Contains(expectedInMessage, error.Message);
    }

    [Fact]
    public void Load_names_the_damaged_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "ovrane-bad-" + Guid.NewGuid().ToString("N") + ".png");
        // 30 bytes stop inside the header chunk, which runs to byte 33.
        File.WriteAllBytes(path, ValidFile()[..30]);
        try
        {
            PngFormatException error = Assert.Throws<PngFormatException>(() => Png.Load(path));
            Assert.StartsWith($"'{path}': ", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Grey_with_a_transparency_key_makes_that_grey_transparent()
    {
        // The key is a 16-bit big-endian sample, 0x0080, even for 8-bit grey. The leading 0 in the
        // image data is the row's filter type, not a pixel.
        byte[] bytes = Build(Header(3, 1, 8, 0), ("tRNS", [0, 0x80]), ("IDAT", Deflate([0, 0x10, 0x80, 0xF0])), ("IEND", []));

        PixelImage image = Png.Decode(bytes);

        // The key changes alpha alone: the matching pixel keeps its grey of 0x80.
        Assert.Equal([new Color32(0x10, 0x10, 0x10, 255), new Color32(0x80, 0x80, 0x80, 0), new Color32(0xF0, 0xF0, 0xF0, 255)],
            new[] { image.GetPixel(0, 0), image.GetPixel(1, 0), image.GetPixel(2, 0) });
    }

    private static byte[] ValidFile()
    {
        var image = new PixelImage(2, 2);
        image.Fill(new Color32(1, 2, 3, 4));
        return Png.Encode(image);
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // Changes the caller's array in place. XOR with 0xFF alters any byte value, so the damage
        // is certain.
        bytes[index] ^= 0xFF;
        return bytes;
    }

    private static (string, byte[]) Header(int width, int height, byte depth, byte colorType)
    {
        // The last three bytes stay 0, which means the standard compression and filter methods and
        // no interlacing.
        var body = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(body, width);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), height);
        body[8] = depth;
        body[9] = colorType;
        return ("IHDR", body);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner block must close before the bytes are taken, because disposing ZLibStream
        // writes the last data and the checksum. That also closes the MemoryStream, but ToArray
        // still works afterwards.
        using (var zlib = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.Fastest))
        {
            zlib.Write(raw);
        }
        return output.ToArray();
    }

    private static byte[] Build(params (string Type, byte[] Body)[] chunks)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Allocated once outside the loop, since stack memory is not given back until the method
        // returns.
        Span<byte> word = stackalloc byte[4];
        foreach ((string type, byte[] body) in chunks)
        {
            byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            // The length counts the body alone, while the checksum below covers type and body but
            // not the length.
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            file.Write(word);
            file.Write(typeBytes);
            file.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(word, System.IO.Hashing.Crc32.HashToUInt32([.. typeBytes, .. body]));
            file.Write(word);
        }
        return file.ToArray();
    }
}
