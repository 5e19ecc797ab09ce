using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Coroutines;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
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
/// <para>The parts: this file, the component's life, its text and its clicks;
/// <c>HyperlinkClick.Markup.cs</c>, the output text and the link records;
/// <c>HyperlinkClick.Mesh.cs</c>, the link rectangles and underlines of each mesh build;
/// <c>HyperlinkClick.Types.cs</c>, the nested types.</para>
/// </remarks>
public partial class HyperlinkClick : Label, IPointerClickHandler
{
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

    private readonly TextGenerator _underlineGenerator = new();
    private readonly List<Vector2> _positions = [];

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

    /// <summary>Sets the action a click on a link calls with the link text, replacing any earlier one.</summary>
    public void SetStrAction(Action<string>? action) => strAction = action;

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

    private static float PixelsPerUnitOf(in TextSettings settings) => settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
}
