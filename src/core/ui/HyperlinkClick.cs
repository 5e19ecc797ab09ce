using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Coroutines;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

/// <summary>
/// A text label with clickable links written inline as
/// <c>&lt;href=ID#NAME##LINK TEXT#color|ff0000/&gt;</c>. Each link is laid out as its link text in
/// the link's colour (framed by "[ ]" when the id holds "S", by "( )" when it holds "s"), gets
/// one rectangle per line it covers and an underline drawn from the font's underscore glyph,
/// and a click inside a rectangle calls the action set by <see cref="SetStrAction"/> with the
/// link text.
/// </summary>
/// <remarks>
/// The pattern and the output builder are shared by every instance: output texts are built on
/// the main thread only.
/// </remarks>
public class HyperlinkClick : Label, IPointerClickHandler
{
    public enum MatchType
    {
        none = 0,
        gap = 1,
        href = 2,
        icon = 3,
        line = 4,
    }

    public enum LineType
    {
        straight = 0,
        wavy = 1,
    }

    /// <summary>Underline parameters; only straight lines are drawn, whatever <see cref="m_LineType"/> says.</summary>
    public sealed class LineInfo
    {
        public float m_LineOffset;
        public float m_LineHeight = 4f;
        public float m_SingleLineLength = 20f;
        public float m_BrokenLineRario = 1f;
        public float m_SingleLineRatio = 1.2f;
        public float m_LineRatio = 0.1f;
        public float m_OffsetRatio = 0.1f;
        public LineType m_LineType = LineType.straight;
    }

    /// <summary>A link of the laid-out text: its vertex range (four vertices per quad, end exclusive) and the rectangles it covers.</summary>
    public class BoxInfo
    {
        public string id = string.Empty;
        public int startIndex;
        public int endIndex;
        public string name = string.Empty;
        public Color color;
        public List<Rect> boxes = [];

        // Where the link text sits in the output text; the vertex range is found from these.
        internal int textStart;
        internal int textEnd;
    }

    public sealed class HrefInfo : BoxInfo
    {
        public string url = string.Empty;
    }

    /// <summary>A list of listeners that take three texts.</summary>
    public sealed class HrefClickEvent
    {
        private readonly List<Action<string, string, string>> _listeners = [];

        public int ListenerCount => _listeners.Count;

        public void AddListener(Action<string, string, string> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners.Add(listener);
        }

        public void RemoveListener(Action<string, string, string> listener) => _listeners.Remove(listener);

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(string a, string b, string c)
        {
            foreach (Action<string, string, string> listener in _listeners.ToArray())
            {
                listener(a, b, c);
            }
        }
    }

    private const float RebuildDelaySeconds = 0.2f;

    private Action<string>? strAction;

    private static readonly string m_RegexTag = @"\<([0-9A-Za-z]+)=(.+?)(#(.+?))?((\|[0-9]+){0,2})(##(.+?))?(#color((\|[0-9A-Za-z]+){0,2}))?\/>";

    private static readonly Regex m_Regex = new(m_RegexTag, RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private static readonly StringBuilder m_TextBuilder = new();

    private readonly UiVertex[] m_TempVerts = new UiVertex[4];

    private string m_OutputText = string.Empty;

    private bool isHaveHref;

    private readonly List<HrefInfo> m_HrefInfos = [];

    [SceneIgnore]
    public HrefClickEvent onHrefClick { get; } = new();

    private LineInfo m_HrefLineInfo = new();

    [SceneField]
    private float m_HrefLineOffset = 1f;

    [SceneField]
    private float m_HrefLineHeight = 4f;

    [SceneField]
    private float m_HrefLineLength = 10f;

    [SceneField]
    private float m_HrefLineRario = 1f;

    private float currentLineLength;

    private readonly TextGenerator _meshGenerator = new();
    private readonly TextGenerator _underlineGenerator = new();
    private readonly List<Vector2> _positions = [];
    private int _builtGeneration = -1;

    /// <summary>The text with its link markup, as set.</summary>
    [SceneIgnore]
    public string text
    {
        get => base.Text;
        set => SetMarkup(value);
    }

    public override string Text
    {
        get => base.Text;
        set => SetMarkup(value);
    }

    /// <summary>The advance of the first laid-out character, in canvas units.</summary>
    [SceneIgnore]
    public float CharWidth { get; private set; }

    /// <summary>The height of the first laid-out line, in canvas units.</summary>
    [SceneIgnore]
    public float CharHeight { get; private set; }

    /// <summary>The links of the current text, in text order.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>True once the current text holds a link.</summary>
    public bool IsHaveHref => isHaveHref;

    /// <summary>The text actually laid out: the links replaced by their coloured link text.</summary>
    public string OutputText => m_OutputText;

    /// <summary>The underline parameters in use, made from the editable settings when the component was created.</summary>
    public LineInfo HrefLineInfo => m_HrefLineInfo;

    [SceneIgnore]
    public float preferredWidth
    {
        get
        {
            TextSettings settings = GetGenerationSettings(Vector2.Zero);
            float width = TextGeneratorForLayout.GetPreferredWidth(m_OutputText, settings) / PixelsPerUnitOf(settings);
            float offset = RectTransform.SizeDelta.X;
            return width < offset || HorizontalOverflow == HorizontalWrapMode.Overflow ? width : offset;
        }
    }

    [SceneIgnore]
    public float preferredHeight
    {
        get
        {
            TextSettings settings = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0));
            float height = TextGeneratorForLayout.GetPreferredHeight(m_OutputText, settings) / PixelsPerUnitOf(settings);
            float offset = RectTransform.SizeDelta.Y;
            return height < offset || VerticalOverflow == VerticalWrapMode.Overflow ? height : offset;
        }
    }

    public override float PreferredWidth => preferredWidth;

    public override float PreferredHeight => preferredHeight;

    protected override bool IsMeshStale => ResolvedFont is Font font && font.Atlas.Generation != _builtGeneration;

    /// <summary>Sets the action a click on a link calls with the link text, replacing any earlier one.</summary>
    public void SetStrAction(Action<string>? action) => strAction = action;

    /// <summary>
    /// The colour a colour text names: an HTML colour or colour name, else the same text after "#";
    /// <paramref name="oldColor"/> for an empty text, the label's own colour for one that parses neither way.
    /// </summary>
    public Color GetColor(string? color, Color oldColor)
    {
        if (string.IsNullOrEmpty(color))
        {
            return oldColor;
        }
        if (RichTextColors.TryParse(color, out Color32 parsed) || RichTextColors.TryParse("#" + color, out parsed))
        {
            return parsed.ToColor();
        }
        return Color;
    }

    /// <summary>The colour as six uppercase hexadecimal digits RRGGBB.</summary>
    public string GetColor(Color color) => color.ToHexRgb();

    /// <summary>The number of spaces (U+0020) in <paramref name="content"/>.</summary>
    public int GetSpaceCount(string? content)
    {
        int count = 0;
        if (content is not null)
        {
            foreach (char c in content)
            {
                if (c == ' ')
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static int GetSpaceCount(string content, int start, int length)
    {
        int count = 0;
        for (int i = start; i < start + length; i++)
        {
            if (content[i] == ' ')
            {
                count++;
            }
        }
        return count;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isHaveHref || !RectTransform.ScreenToLocal(eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            return;
        }
        foreach (HrefInfo info in m_HrefInfos)
        {
            foreach (Rect box in info.boxes)
            {
                if (box.Contains(local))
                {
                    strAction?.Invoke(info.url);
                    return;
                }
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        InitInfo();
        m_OutputText = GetOutputText();
        StartCoroutine(RebuildLater());
    }

    protected override void OnEnable()
    {
        RichText = true;
        base.OnEnable();
    }

    /// <summary>Rebuilds the link list from the markup text and returns the output text.</summary>
    protected string GetOutputText()
    {
        m_HrefInfos.Clear();
        isHaveHref = false;
        StringBuilder builder = m_TextBuilder;
        builder.Clear();
        string markup = base.Text;
        if (string.IsNullOrEmpty(markup))
        {
            return string.Empty;
        }

        MeasureFirstCharacter(markup);

        // Without a font the vertex ranges are counted the way the generator lays text out when no
        // tag of the caller's takes effect: one quad per character but the space.
        int prevEnd = 0, quads = 0;
        for (Match match = m_Regex.Match(markup); match.Success; match = match.NextMatch())
        {
            // The pattern also accepts the caller's own tags with a value, such as <color=red>, as a
            // tag word, and then stretches the id over that tag's text up to the next link. No id
            // holds a tag's brackets: such a match is looked for again from the next character on.
            while (match.Success && match.Groups[2].ValueSpan.IndexOfAny('<', '>') >= 0)
            {
                match = m_Regex.Match(markup, match.Index + 1);
            }
            if (!match.Success)
            {
                break;
            }
            string id = match.Groups[2].Value;
            bool hasName = match.Groups[4].Success;
            string name = hasName ? match.Groups[4].Value : string.Empty;
            string linkText = hasName && match.Groups[8].Success ? match.Groups[8].Value : string.Empty;
            string[] colorItems = match.Groups[10].Value.Split('|');
            string colorText = colorItems.Length >= 2 ? colorItems[1] : string.Empty;
            isHaveHref = true;

            Color color = GetColor(colorText, Color.Blue);
            string hex = GetColor(color);

            int gapLength = match.Index - prevEnd;
            builder.Append(markup, prevEnd, gapLength);
            quads += gapLength - GetSpaceCount(markup, prevEnd, gapLength);
            bool square = id.Contains('S', StringComparison.Ordinal);
            bool round = !square && id.Contains('s', StringComparison.Ordinal);
            if (square || round)
            {
                builder.Append("<color=#").Append(hex).Append('>').Append(square ? '[' : '(').Append("</color>");
                quads++;
            }
            builder.Append("<color=#").Append(hex).Append('>');
            int textStart = builder.Length;
            builder.Append(linkText);
            int textEnd = builder.Length;
            builder.Append("</color>");
            int startIndex = quads * 4;
            quads += linkText.Length - GetSpaceCount(linkText);
            int endIndex = quads * 4;
            if (square || round)
            {
                builder.Append("<color=#").Append(hex).Append('>').Append(square ? ']' : ')').Append("</color>");
                quads++;
            }

            m_HrefInfos.Add(new HrefInfo
            {
                id = id,
                name = name,
                url = linkText,
                color = color,
                startIndex = startIndex,
                endIndex = endIndex,
                textStart = textStart,
                textEnd = textEnd,
            });
            prevEnd = match.Index + match.Length;
        }
        builder.Append(markup, prevEnd, markup.Length - prevEnd);
        string output = builder.ToString();
        if (m_HrefInfos.Count > 0)
        {
            AssignVertexRanges(output);
        }
        return output;
    }

    protected override void OnPopulateMesh(MeshBuilder toFill)
    {
        Font? font = ResolvedFont;
        if (font is null)
        {
            return;
        }
        TextSettings settings = GetGenerationSettings(RectTransform.Rect.Size);
        _meshGenerator.Populate(m_OutputText, settings);
        _builtGeneration = font.Atlas.Generation;
        ReadOnlySpan<TextVertex> verts = _meshGenerator.Vertices;
        toFill.Clear();
        _positions.Clear();
        if (verts.Length == 0)
        {
            return;
        }

        float unitsPerPixel = 1f / PixelsPerUnitOf(settings);
        Vector2 first = verts[0].Position * unitsPerPixel;
        Vector2 roundingOffset = PixelAdjust(first) - first;
        bool offset = roundingOffset.LengthSquared() >= 1e-10f;
        for (int i = 0; i < verts.Length; i++)
        {
            int k = i & 3;
            Vector2 position = verts[i].Position * unitsPerPixel;
            if (offset)
            {
                position += roundingOffset;
            }
            m_TempVerts[k] = UiVertex.At(position, verts[i].Color, verts[i].Uv);
            if (k == 3)
            {
                toFill.AddQuad(m_TempVerts);
            }
            _positions.Add(position);
        }

        // The drawn layout is the truth about which characters made quads (the font may have changed since the text).
        SetVertexRanges(_meshGenerator.Characters, _meshGenerator.VertexCount);
        foreach (HrefInfo info in m_HrefInfos)
        {
            CalculateBoundBoxInfo(_positions, info);
        }
        DrawUnderLine(toFill, settings, m_HrefInfos, m_HrefLineInfo);
    }

    private void SetMarkup(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (string.IsNullOrEmpty(base.Text))
            {
                return;
            }
            base.Text = string.Empty;
            m_OutputText = GetOutputText();
            SetVerticesDirty();
            return;
        }
        if (string.Equals(base.Text, value, StringComparison.Ordinal))
        {
            return;
        }
        base.Text = value;
        m_OutputText = GetOutputText();
        SetVerticesDirty();
    }

    private void InitInfo()
    {
        m_HrefLineInfo = new LineInfo
        {
            m_LineOffset = m_HrefLineOffset,
            m_LineHeight = m_HrefLineHeight,
            m_SingleLineLength = m_HrefLineLength,
            m_BrokenLineRario = m_HrefLineRario,
            m_SingleLineRatio = 1.2f,
            m_LineRatio = 0.1f,
            m_OffsetRatio = 0f,
        };
    }

    private IEnumerator<object?> RebuildLater()
    {
        yield return new WaitForSeconds(RebuildDelaySeconds);
        SetVerticesDirty();
    }

    /// <summary>Takes <see cref="CharWidth"/> and <see cref="CharHeight"/> from a layout of the markup text.</summary>
    private void MeasureFirstCharacter(string markup)
    {
        TextSettings settings = GetGenerationSettings(RectTransform.Rect.Size);
        float ppu = PixelsPerUnitOf(settings);
        TextGenerator layout = TextGeneratorForLayout;
        layout.Populate(markup, settings);
        CharWidth = layout.Characters.Length > 0 ? layout.Characters[0].Advance / ppu : layout.GetPreferredWidth(markup, settings) / ppu;
        CharHeight = layout.Lines.Length > 0 ? (int)layout.Lines[0].Height / ppu : layout.GetPreferredHeight(markup, settings) / ppu;
    }

    /// <summary>Finds the vertex range of every link from a layout of the output text, before any mesh is built.</summary>
    private void AssignVertexRanges(string output)
    {
        if (ResolvedFont is null)
        {
            return;
        }
        TextSettings settings = GetGenerationSettings(RectTransform.Rect.Size) with
        {
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        TextGenerator layout = TextGeneratorForLayout;
        layout.Populate(output, settings);
        SetVertexRanges(layout.Characters, layout.VertexCount);
    }

    /// <summary>
    /// Makes each link's vertex range cover exactly the quads of its link text: the characters
    /// between its colour tags that made a quad. A link text without quads gets an empty range at
    /// the next quad.
    /// </summary>
    private void SetVertexRanges(ReadOnlySpan<TextCharacter> characters, int vertexCount)
    {
        foreach (HrefInfo info in m_HrefInfos)
        {
            int start = -1, end = -1;
            int last = Math.Min(info.textEnd, characters.Length);
            for (int i = info.textStart; i < last; i++)
            {
                int vertex = characters[i].FirstVertex;
                if (vertex >= 0)
                {
                    if (start < 0)
                    {
                        start = vertex;
                    }
                    end = vertex + 4;
                }
            }
            if (start < 0)
            {
                start = vertexCount;
                for (int i = info.textEnd; i < characters.Length; i++)
                {
                    if (characters[i].FirstVertex >= 0)
                    {
                        start = characters[i].FirstVertex;
                        break;
                    }
                }
                end = start;
            }
            info.startIndex = start;
            info.endIndex = end;
        }
    }

    private static void CalculateBoundBoxInfo<T>(List<Vector2> vertsPosList, T boxInfo) where T : BoxInfo
    {
        boxInfo.boxes.Clear();
        if (boxInfo.startIndex >= vertsPosList.Count)
        {
            return;
        }
        Vector2 min = vertsPosList[boxInfo.startIndex];
        Vector2 max = min;
        for (int i = boxInfo.startIndex; i < boxInfo.endIndex && i < vertsPosList.Count; i++)
        {
            Vector2 p = vertsPosList[i];
            if (i > 0)
            {
                Vector2 previous = vertsPosList[i - 1];
                if (previous.X > p.X && previous.Y > p.Y)
                {
                    // The text went on at the start of a lower line.
                    boxInfo.boxes.Add(Rect.FromMinMax(min, max));
                    min = p;
                    max = p;
                    continue;
                }
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        boxInfo.boxes.Add(Rect.FromMinMax(min, max));
    }

    internal void DrawUnderLine<T>(MeshBuilder toFill, TextSettings settings, List<T> boxInfo, LineInfo info) where T : BoxInfo
    {
        if (boxInfo.Count == 0)
        {
            return;
        }
        _underlineGenerator.Populate("_", settings);
        ReadOnlySpan<TextVertex> glyph = _underlineGenerator.Vertices;
        if (glyph.Length < 4)
        {
            return;
        }
        float length = info.m_SingleLineLength;
        float height = info.m_LineHeight;
        float lineOffset = info.m_LineOffset;
        float broken = info.m_BrokenLineRario;
        foreach (T link in boxInfo)
        {
            Color32 color = link.color.ToColor32();
            foreach (Rect box in link.boxes)
            {
                currentLineLength = 0f;
                int count = (int)MathF.Ceiling(box.Width / length);
                if (count <= 0)
                {
                    continue;
                }
                float ratio = count == 1 ? info.m_SingleLineRatio : info.m_SingleLineRatio + info.m_LineRatio;
                for (int j = 0; j < count; j++)
                {
                    float shift = j == 0 ? info.m_OffsetRatio : (ratio - 1f) * 0.5f;
                    float len = length;
                    float rest = box.Width - length * (count - 1);
                    if (j == count - 1 && rest < length)
                    {
                        len = rest - ratio * 1.5f;
                    }
                    float left = box.X + currentLineLength - shift * len;
                    float top = box.Y + lineOffset;
                    float right = left + broken * ratio * len;
                    float bottom = top - height;
                    SetCorner(0, glyph[0], left, top, color);
                    SetCorner(1, glyph[1], right, top, color);
                    SetCorner(2, glyph[2], right, bottom, color);
                    SetCorner(3, glyph[3], left, bottom, color);
                    toFill.AddQuad(m_TempVerts);
                    currentLineLength += len;
                }
            }
        }
    }

    private void SetCorner(int index, in TextVertex glyph, float x, float y, Color32 color) =>
        m_TempVerts[index] = UiVertex.At(new Vector2(x, y), color, glyph.Uv);

    private Vector2 PixelAdjust(Vector2 point)
    {
        float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1f;
        return new Vector2(MathF.Round(point.X * ppu) / ppu, MathF.Round(point.Y * ppu) / ppu);
    }

    private static float PixelsPerUnitOf(in TextSettings settings) => settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
}
