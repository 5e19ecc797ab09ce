using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Ui.Widgets;

/// <summary>
/// A text widget: lays its text out in its rectangle with a <see cref="TextGenerator"/> and draws
/// one quad per glyph from the font's atlas. The text is laid out at the screen's pixel size
/// (font size times the canvas scale) and placed on whole pixels, so it stays sharp at every
/// canvas scale. The vertices follow the generator's rule (four per character outside tags
/// that took effect, none for a space U+0020), in the rectangle's own space in canvas units.
/// Without a font of its own the label uses the built-in default font.
/// </summary>
public class Label : Graphic
{
    private readonly TextGenerator _generator = new();
    private TextGenerator? _layoutGenerator;
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private int _builtGeneration = -1;

    /// <summary>The text as set, tags included; null reads as empty.</summary>
    public virtual string Text
    {
        get => _text;
        set => SetField(ref _text, value ?? string.Empty);
    }

    /// <summary>The label's own font; null uses the built-in default font.</summary>
    public Font? Font
    {
        get => _font;
        set => SetField(ref _font, value);
    }

    /// <summary>The font size in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, value);
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetField(ref _fontStyle, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetField(ref _lineSpacing, value);
    }

    public bool RichText
    {
        get => _richText;
        set => SetField(ref _richText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetField(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetField(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetField(ref _verticalOverflow, value);
    }

    /// <summary>The font the label draws with: its own, else the default; null when neither can be had.</summary>
    public Font? ResolvedFont => _font ?? Engine.Ui.DefaultFont;

    /// <summary>The generator of the drawn mesh, holding the last layout (characters, lines, links).</summary>
    [SceneIgnore]
    public TextGenerator TextGenerator
    {
        get
        {
            EnsureMesh();
            return _generator;
        }
    }

    /// <summary>A second generator for measuring, so that measuring never disturbs the drawn layout.</summary>
    [SceneIgnore]
    public TextGenerator TextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Screen pixels per canvas unit: the generator works in pixels, divide by this for units.</summary>
    public new float PixelsPerUnit => base.PixelsPerUnit;

    /// <summary>The width the text takes on one line, in canvas units.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            TextSettings settings = GetGenerationSettings(Vector2.Zero);
            return TextGeneratorForLayout.GetPreferredWidth(Text, settings) / settings.ScaleFactor;
        }
    }

    /// <summary>The height the text takes when it wraps at the rectangle's width, in canvas units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            TextSettings settings = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0));
            return TextGeneratorForLayout.GetPreferredHeight(Text, settings) / settings.ScaleFactor;
        }
    }

    public override Texture2D? MainTexture
    {
        get
        {
            Font? font = ResolvedFont;
            return font is null ? base.MainTexture : Engine.Ui.AtlasTexture(font.Atlas);
        }
    }

    protected override bool DependsOnScale => true;

    protected internal override bool SnapsToPixels => true;

    protected override bool IsMeshStale => ResolvedFont is Font font && font.Atlas.Generation != _builtGeneration;

    /// <summary>The generation settings of this label for a rectangle of <paramref name="extents"/> canvas units.</summary>
    public TextSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = ResolvedFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        Extents = extents,
        Pivot = RectTransform.Pivot,
        ScaleFactor = base.PixelsPerUnit,
        Color = Color.ToColor32(),
    };

    /// <summary>The text the mesh lays out: <see cref="Text"/>, unless a widget draws a rewrite of it.</summary>
    protected virtual string LaidOutText => Text;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        Font? font = ResolvedFont;
        if (font is null)
        {
            return;
        }
        TextSettings settings = GetGenerationSettings(RectTransform.Rect.Size);
        _generator.Populate(LaidOutText, settings);
        _builtGeneration = font.Atlas.Generation;
        AddQuads(mesh, _generator.Vertices, 1f / settings.ScaleFactor);
        OnTextMeshPopulated(mesh, settings, _generator);
    }

    /// <summary>
    /// Called once the text's quads are in the mesh, with the settings and the layout they came
    /// from, before any mesh effect; a widget that draws more than the text adds it here.
    /// </summary>
    protected virtual void OnTextMeshPopulated(MeshBuilder mesh, in TextSettings settings, TextGenerator layout)
    {
    }

    /// <summary>Adds generator vertices to the mesh, four per quad, scaled from pixels to canvas units.</summary>
    protected static void AddQuads(MeshBuilder mesh, ReadOnlySpan<TextVertex> vertices, float unitsPerPixel)
    {
        Span<UiVertex> quad = stackalloc UiVertex[4];
        for (int i = 0; i + 3 < vertices.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                TextVertex v = vertices[i + k];
                quad[k] = UiVertex.At(v.Position * unitsPerPixel, v.Color, v.Uv);
            }
            mesh.AddQuad(quad);
        }
    }

    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
