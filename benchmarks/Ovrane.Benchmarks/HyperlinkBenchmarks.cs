using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Ovrane.Platform;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Benchmarks;

/// <summary>
/// Rebuilding a 2,000-character text with 50 links after a change: the hyperlink label builds
/// its output text and link records, lays the output out, finds each link's rectangles and
/// draws its underlines; the plain label lays out the same visible text without markup. Each
/// call changes the text (two variants in turn) and builds the mesh. Operations per second are
/// 1 / mean; the ratio of the two means is the cost of the links.
/// </summary>
[MemoryDiagnoser]
public class HyperlinkBenchmarks
{
    public const int Characters = 2000;
    public const int Links = 50;

    private Engine _engine = null!;
    private HyperlinkClick _hyperlink = null!;
    private Label _plain = null!;
    private readonly string[] _markup = new string[2];
    private readonly string[] _visible = new string[2];
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        string builtIn = Path.Combine(Repository.Find(), "src", "launcher", "BuiltIn");
        _engine = new Engine(EngineOptions.ForTests(builtIn));
        _engine.Screen.SetSize(1920, 1080);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _hyperlink = Text(canvas, "Hyperlink").AddComponent<HyperlinkClick>();
        _plain = Text(canvas, "Plain").AddComponent<Label>();
        for (int variant = 0; variant < 2; variant++)
        {
            (_markup[variant], _visible[variant]) = MakeText(variant);
        }
        _hyperlink.FontSize = _plain.FontSize = 24;
        // Rasterise every glyph once so that the runs measure layout, not the atlas.
        for (int variant = 0; variant < 2; variant++)
        {
            _hyperlink.text = _markup[variant];
            _plain.Text = _visible[variant];
            _ = _hyperlink.Vertices;
            _ = _plain.Vertices;
        }
        if (_hyperlink.HrefInfos.Count != Links || _hyperlink.OutputText.Length < Characters)
        {
            throw new InvalidOperationException($"The text has {_hyperlink.HrefInfos.Count} links and {_hyperlink.OutputText.Length} output characters.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainLabel()
    {
        _turn ^= 1;
        _plain.Text = _visible[_turn];
        return _plain.Vertices.Length;
    }

    [Benchmark]
    public int HyperlinkLabel()
    {
        _turn ^= 1;
        _hyperlink.text = _markup[_turn];
        return _hyperlink.Vertices.Length;
    }

    private static SceneObject Text(Canvas canvas, string name)
    {
        var obj = new SceneObject(name, canvas.SceneObject);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(1800, 1000);
        return obj;
    }

    /// <summary>About 2,000 visible characters of mixed Chinese and Latin with 50 links spread evenly; the variant changes the last word.</summary>
    private static (string Markup, string Visible) MakeText(int variant)
    {
        var markup = new StringBuilder();
        var visible = new StringBuilder();
        string[] words = ["每位玩家", "发两张牌", "the dealer", "draws to", "十七点", "and stands", "，", "。"];
        var random = new Random(11);
        int link = 0;
        while (visible.Length < Characters - 20)
        {
            if (link < Links && visible.Length >= link * (Characters / Links))
            {
                string text = $"rule {link + 1}";
                markup.Append($"<href=S{link}#r{link}##{text}#color|4fc3f7/>");
                visible.Append('[').Append(text).Append(']');
                link++;
                continue;
            }
            string word = words[random.Next(words.Length)] + " ";
            markup.Append(word);
            visible.Append(word);
        }
        string end = variant == 0 ? "结束。" : "完毕。";
        markup.Append(end);
        visible.Append(end);
        return (markup.ToString(), visible.ToString());
    }
}
