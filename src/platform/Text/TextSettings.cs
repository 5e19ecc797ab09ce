using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Text;

/// <summary>
/// How a <see cref="TextGenerator"/> lays text out. Sizes are in canvas units;
/// <see cref="ScaleFactor"/> pixels make one unit, and the generator works and answers in
/// pixels, so glyphs are rasterised at the size they are drawn.
/// </summary>
public record struct TextSettings()
{
    /// <summary>The font; without one nothing is laid out.</summary>
    public Font? Font { get; set; }

    /// <summary>The font size in units (the em size); 0 or less lays nothing out.</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Multiplies the distance between baselines; 1 is the font's own.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Whether tags like <c>&lt;color=red&gt;</c> take effect; without it they are drawn as text.</summary>
    public bool RichText { get; set; } = true;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>The rectangle's width and height in units.</summary>
    public Vector2 Extents { get; set; }

    /// <summary>The rectangle's pivot as fractions of its size from the bottom-left: the origin of the output.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels per unit: the canvas's scale. Values of 0 or less count as 1.</summary>
    public float ScaleFactor { get; set; } = 1;

    /// <summary>The colour of text outside colour tags.</summary>
    public Color32 Color { get; set; } = Color32.White;
}
