using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ovrane.Platform.Text;
using Raylib_cs;

namespace Ovrane.Benchmarks;

/// <summary>
/// One frame of 1,000 labels of 40 Chinese characters each (40,000 glyphs): laid out again from
/// scratch by the text generator (glyph look-up, line breaking at a width that makes two lines,
/// quads, per-character and per-line data), the same strings measured by Raylib's own
/// <c>MeasureTextEx</c> over a font loaded from the same TTF with the code points used, and a
/// frame in which nothing changed (every label populated with its unchanged text). Divide
/// 40,000 by a mean for glyphs per second.
/// </summary>
/// <remarks>
/// Raylib loads the font without a window: the glyph metrics load and measuring works, only
/// the atlas texture is not made (it needs a GL context). Its measurement only sums advances on
/// one line, but it finds every glyph by a linear search over the font's loaded code points, so
/// with a few hundred of them it is slower than the generator's whole layout: it is a reference
/// point, not a lower bound. The strings are pre-encoded to UTF-8 so that Raylib's figure holds no
/// string marshalling.
/// </remarks>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    public const int Labels = 1000;
    public const int CharactersPerLabel = 40;

    private readonly TextGenerator[] _generators = new TextGenerator[Labels];
    private string[] _texts = [];
    private TextSettings _settings;
    private Raylib_cs.Font _raylibFont;
    private nint[] _utf8 = [];

    [GlobalSetup]
    public void Setup()
    {
        string fonts = Path.Combine(Repository.Find(), "src", "launcher", "BuiltIn", "Resources", "Fonts");
        Ovrane.Platform.Text.Font font = Ovrane.Platform.Text.Font.LoadFiles("Default", Path.Combine(fonts, "OpenSans-Regular.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"));

        // 40 characters each from a pool of 400 common hanzi (the first of GB 2312 level 1).
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Encoding gb2312 = Encoding.GetEncoding("GB2312");
        var pool = new List<char>();
        for (int row = 0xB0; pool.Count < 400; row++)
        {
            for (int cell = 0xA1; cell <= 0xFE && pool.Count < 400; cell++)
            {
                pool.Add(gb2312.GetString([(byte)row, (byte)cell])[0]);
            }
        }
        var random = new Random(7);
        _texts = new string[Labels];
        for (int i = 0; i < Labels; i++)
        {
            _texts[i] = new string([.. Enumerable.Range(0, CharactersPerLabel).Select(_ => pool[random.Next(pool.Count)])]);
        }
        _settings = new TextSettings
        {
            Font = font,
            FontSize = 24,
            Extents = new Vector2(24 * 22, 80),
            Alignment = TextAnchor.MiddleCenter,
        };
        for (int i = 0; i < Labels; i++)
        {
            _generators[i] = new TextGenerator();
            _generators[i].Populate(_texts[i], _settings);
        }

        int[] codepoints = [.. pool.Select(c => (int)c)];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _raylibFont = Raylib.LoadFontEx(Path.Combine(fonts, "DroidSansFallbackFull.ttf"), 24, codepoints, codepoints.Length);
        if (_raylibFont.GlyphCount != codepoints.Length)
        {
            throw new InvalidOperationException($"Raylib loaded {_raylibFont.GlyphCount} glyphs of {codepoints.Length}.");
        }
        _utf8 = new nint[Labels];
        for (int i = 0; i < Labels; i++)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(_texts[i] + "\0");
            _utf8[i] = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, _utf8[i], bytes.Length);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (nint text in _utf8)
        {
            Marshal.FreeHGlobal(text);
        }
        Raylib.UnloadFont(_raylibFont);
    }

    [Benchmark(Baseline = true, Description = "Raylib MeasureTextEx, 1,000 x 40 hanzi")]
    public unsafe float RaylibMeasure()
    {
        float total = 0;
        for (int i = 0; i < Labels; i++)
        {
            total += Raylib.MeasureTextEx(_raylibFont, (sbyte*)_utf8[i], 24, 0).X;
        }
        return total;
    }

    [Benchmark(Description = "generator re-layout, 1,000 x 40 hanzi")]
    public int Relayout()
    {
        int vertices = 0;
        for (int i = 0; i < Labels; i++)
        {
            TextGenerator generator = _generators[i];
            generator.Invalidate();
            generator.Populate(_texts[i], _settings);
            vertices += generator.VertexCount;
        }
        return vertices;
    }

    [Benchmark(Description = "frame with nothing changed, 1,000 labels")]
    public int Unchanged()
    {
        int vertices = 0;
        for (int i = 0; i < Labels; i++)
        {
            TextGenerator generator = _generators[i];
            generator.Populate(_texts[i], _settings);
            vertices += generator.VertexCount;
        }
        return vertices;
    }
}
