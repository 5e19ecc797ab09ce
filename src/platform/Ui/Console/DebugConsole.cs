using System.Globalization;
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Ui.Console;

/// <summary>
/// An in-game overlay of the engine's log: the newest lines on an opaque panel over the top part
/// of the screen, coloured by level and wrapped at the panel's width, with buttons that show or
/// hide each level (and count its lines), a clear button, and scrolling by the wheel or the page
/// and arrow keys. <see cref="ToggleKey"/> (or F1) shows and hides it. It starts with what the log
/// kept from before it was set up and keeps listening while hidden.
/// </summary>
public sealed class DebugConsole : Component
{
    public const int VisibleRowsMax = 40;

    private static readonly Color _infoColor = new(0.86f, 0.86f, 0.86f);
    private static readonly Color _warningColor = new(1f, 0.82f, 0.3f);
    private static readonly Color _errorColor = new(1f, 0.42f, 0.42f);

    private readonly List<Label> _rows = [];
    private readonly ConsoleLog _log = new();
    private Action<LogEntry>? _listener;
    private SceneObject? _view;
    private Canvas? _canvas;
    private RectTransform? _linesArea;
    private Label? _infoButton, _warningButton, _errorButton;
    private int _shownVersion = -1;
    private float _scale = 1f;

    /// <summary>The console of the engine, if one was set up.</summary>
    public static DebugConsole? Of(Engine engine) => engine.Scenes.Survivors.RootObjects
        .Select(o => o.GetComponent<DebugConsole>()).FirstOrDefault(c => c is not null);

    /// <summary>Sets up the engine's console (once; later calls return the same one), hidden, kept across scenes.</summary>
    public static DebugConsole Initialize(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DebugConsole? existing = Of(engine);
        if (existing is not null)
        {
            return existing;
        }
        engine.MakeCurrent();
        var root = new SceneObject("DebugConsole");
        root.KeepAcrossScenes();
        return root.AddComponent<DebugConsole>();
    }

    public Key ToggleKey { get; set; } = Key.Backquote;

    [SceneIgnore]
    public ConsoleLog Log => _log;

    /// <summary>Whether the overlay shows; the log is kept either way.</summary>
    [SceneIgnore]
    public bool Visible
    {
        get => _view?.ActiveSelf ?? false;
        set => _view?.SetActive(value);
    }

    /// <summary>The overlay's interface scale: 1 draws its text at 18 pixels.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            _scale = value > 0 ? value : 1f;
            if (_canvas is not null)
            {
                _canvas.ConstantScale = _scale;
            }
        }
    }

    /// <summary>Rows of log lines that fit the panel now.</summary>
    public int PageRows
    {
        get
        {
            float height = _linesArea?.Rect.Height ?? 0;
            return Math.Clamp((int)(height / RowHeight), 1, VisibleRowsMax);
        }
    }

    /// <summary>The texts of the rows on screen, top to bottom; for checking what the console shows.</summary>
    public IEnumerable<(string Text, Color Color)> ShownRows => _rows.Where(r => r.SceneObject.ActiveSelf && r.Text.Length > 0).Select(r => (r.Text, r.Color));

    private const float RowHeight = 22f;

    /// <summary>Scrolls by three lines per wheel notch; the panel passes its wheel events here.</summary>
    public void OnScroll(PointerEventData eventData) => _log.ScrollBy((int)MathF.Round(eventData.ScrollDelta * 3), PageRows);

    public void Toggle() => Visible = !Visible;

    protected override void Awake()
    {
        BuildView();
        _listener = _log.Add;
        Engine.Logger.AddListener(_listener, replayRecent: true);
        Engine.Ui.KeyPressed += OnKey;
    }

    protected override void Update()
    {
        _log.Pump();
        if (_log.Version != _shownVersion && Visible)
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (_listener is not null)
        {
            Engine.Logger.RemoveListener(_listener);
        }
        Engine.Ui.KeyPressed -= OnKey;
    }

    private void OnKey(Key key)
    {
        if (key == ToggleKey || key == Key.F1)
        {
            Toggle();
            if (Visible)
            {
                _log.Pump();
                Refresh();
            }
            return;
        }
        if (!Visible)
        {
            return;
        }
        int page = PageRows;
        switch (key)
        {
            case Key.PageUp:
                _log.ScrollBy(page, page);
                break;
            case Key.PageDown:
                _log.ScrollBy(-page, page);
                break;
            case Key.Up:
                _log.ScrollBy(1, page);
                break;
            case Key.Down:
                _log.ScrollBy(-1, page);
                break;
            case Key.Home:
                _log.ScrollBy(int.MaxValue / 2, page);
                break;
            case Key.End:
                _log.ScrollBy(-(int.MaxValue / 2), page);
                break;
        }
    }

    private void Refresh()
    {
        _shownVersion = _log.Version;
        LayOutRows([.. _log.Page(PageRows)]);
        SetButton(_infoButton, "Info", _log.InfoCount, ConsoleLevels.Info);
        SetButton(_warningButton, "Warning", _log.WarningCount, ConsoleLevels.Warning);
        SetButton(_errorButton, "Error", _log.ErrorCount, ConsoleLevels.Error);
    }

    /// <summary>
    /// Fills the rows with <paramref name="entries"/> (oldest first), each as tall as its text
    /// wrapped at the panel's width, the newest at the bottom; older ones that no longer fit are
    /// left out. A single entry taller than the panel shows its beginning.
    /// </summary>
    private void LayOutRows(LogEntry[] entries)
    {
        float space = _linesArea?.Rect.Height ?? 0;
        float used = 0;
        int first = entries.Length;
        var heights = new float[entries.Length];
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            Label probe = _rows[i];
            probe.Text = LineOf(entries[i]);
            float height = MathF.Max(RowHeight, MathF.Ceiling(probe.PreferredHeight));
            if (used + height > space && first < entries.Length)
            {
                break;
            }
            heights[i] = MathF.Min(height, space);
            used += heights[i];
            first = i;
        }
        float top = 0;
        int row = 0;
        for (int i = first; i < entries.Length; i++, row++)
        {
            Label label = _rows[row];
            label.SceneObject.SetActive(true);
            label.Text = LineOf(entries[i]);
            label.Color = ColorOf(entries[i].Level);
            RectTransform rt = label.RectTransform;
            rt.AnchoredPosition = new Vector2(0, -(space - used) - top - heights[i] / 2);
            rt.SizeDelta = new Vector2(0, heights[i]);
            top += heights[i];
        }
        for (; row < _rows.Count; row++)
        {
            _rows[row].Text = string.Empty;
            _rows[row].SceneObject.SetActive(false);
        }
    }

    private void SetButton(Label? label, string name, int count, ConsoleLevels level)
    {
        if (label is null)
        {
            return;
        }
        bool on = (_log.Filter & level) != 0;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"{name} {count}");
        label.Color = on ? ColorOf(level == ConsoleLevels.Info ? LogLevel.Info : level == ConsoleLevels.Warning ? LogLevel.Warning : LogLevel.Error) : Color.Grey;
    }

    private static string LineOf(LogEntry entry)
    {
        string text = entry.FullText;
        int newline = text.IndexOf('\n');
        string first = newline < 0 ? text : string.Concat(text.AsSpan(0, newline).TrimEnd('\r'), " …");
        return string.Create(CultureInfo.InvariantCulture, $"{entry.TimeUtc.ToLocalTime():HH:mm:ss} {first}");
    }

    private static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Info => _infoColor,
        LogLevel.Warning => _warningColor,
        _ => _errorColor,
    };

    private void BuildView()
    {
        _view = new SceneObject("View", SceneObject);
        _canvas = _view.AddComponent<Canvas>();
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        _canvas.ConstantScale = _scale;
        _canvas.SortingOrder = 30000;

        // The panel over the top 45 % of the screen; it takes the wheel and keeps clicks off what lies below.
        SceneObject panel = Child(_view, "Panel", new Vector2(0, 0.55f), Vector2.One, Vector2.Zero, Vector2.Zero);
        // Opaque: a line of the log is read against the panel, never against the game behind it.
        panel.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.07f, 1f);
        panel.AddComponent<ConsoleScrollRelay>().Console = this;

        SceneObject bar = Child(panel, "Toolbar", new Vector2(0, 1), Vector2.One, new Vector2(0, -18), new Vector2(0, 36));
        bar.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.15f, 1f);
        _infoButton = ToolButton(bar, "Info", 0, () => Flip(ConsoleLevels.Info));
        _warningButton = ToolButton(bar, "Warning", 1, () => Flip(ConsoleLevels.Warning));
        _errorButton = ToolButton(bar, "Error", 2, () => Flip(ConsoleLevels.Error));
        ToolButton(bar, "Clear", 3, _log.Clear).Text = "Clear";

        SceneObject lines = Child(panel, "Lines", Vector2.Zero, Vector2.One, new Vector2(0, -20), new Vector2(-16, -48));
        _linesArea = lines.GetComponent<RectTransform>();
        for (int i = 0; i < VisibleRowsMax; i++)
        {
            SceneObject row = Child(lines, "Row", new Vector2(0, 1), Vector2.One, new Vector2(0, -RowHeight * i - RowHeight / 2), new Vector2(0, RowHeight));
            Label label = row.AddComponent<Label>();
            label.FontSize = 16;
            label.RichText = false;
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            label.Alignment = TextAnchor.UpperLeft;
            label.RaycastTarget = false;
            row.SetActive(false);
            _rows.Add(label);
        }
        _view.SetActive(false);
    }

    private void Flip(ConsoleLevels level)
    {
        _log.Filter ^= level;
        Refresh();
    }

    private static Label ToolButton(SceneObject bar, string name, int index, Action onClick)
    {
        SceneObject obj = Child(bar, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8 + 120 * index + 56, 0), new Vector2(112, 28));
        obj.AddComponent<Image>().Color = new Color(0.22f, 0.22f, 0.27f, 1f);
        Button button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        SceneObject text = Child(obj, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Label label = text.AddComponent<Label>();
        label.FontSize = 16;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.Text = name;
        return label;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }
}
