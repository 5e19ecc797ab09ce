/*
 * Checks the hyperlink label from markup to mesh to click: how link markup becomes coloured output
 * text, which vertices and rectangles a link covers, how underlines are built and which link a
 * click reports. Make puts a label in a fresh UiComponentScene and sets its markup; tests of
 * rectangles and clicks then call BuildDrawList before they read boxes or use the pointer.
 * Expected geometry comes from Oracle, a plain Label laying out the same output text, while
 * LinkTextInk and UnderlineQuads cut out the parts to compare.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.Ui;

public sealed class HyperlinkClickTests
{
    /// <summary>
    /// Canvas units from the canvas's lower-left corner. The scene's canvas has one screen pixel
    /// per unit, so tests may also use these numbers directly as pointer positions.
    /// </summary>
    private const float X = 100, Y = 500, Width = 1600, Height = 200;

    [Fact]
    public void The_example_link_becomes_coloured_text_in_square_brackets_and_covers_exactly_its_quads()
    {
        using var ui = new UiComponentScene();
        // The link markup reads as id, "#", name, "##", link text, then an optional "#color|"
        // item.
        HyperlinkClick link = Make(ui, "abc<href=S1#name##click me#color|ff0000/>def");

        Assert.Equal("abc<color=#FF0000>[</color><color=#FF0000>click me</color><color=#FF0000>]</color>def", link.OutputText);
        HyperlinkClick.HrefInfo info = Assert.Single(link.HrefInfos);
        Assert.Equal(("S1", "name", "click me", Color.Red), (info.id, info.name, info.url, info.color));
        // "abc" and "[" make quads 0 to 3; "click me" makes seven (none for the space).
        Assert.Equal((16, 44), (info.startIndex, info.endIndex));
        Assert.True(link.IsHaveHref);

        // The same before and after the mesh is built, and the same as any label laying the output text out.
        ui.Engine.Ui.BuildDrawList();
        Assert.Equal((16, 44), (info.startIndex, info.endIndex));
        Label oracle = Oracle(ui, link);
        int first = link.OutputText.IndexOf(">click me<", StringComparison.Ordinal) + 1;
        // Characters is indexed by position in the output text, tags included, so an index found
        // with IndexOf can be used as it is. The "e" is the seventh quad of the link: 16 + 6 * 4 =
        // 40, and its four vertices end at the link's endIndex of 44.
        Assert.Equal(16, oracle.TextGenerator.Characters[first].FirstVertex);
        Assert.Equal(40, oracle.TextGenerator.Characters[first + "click m".Length].FirstVertex);
    }

    [Theory]
    [InlineData("S1", "[", "]")]
    [InlineData("s1", "(", ")")]
    [InlineData("aSs", "[", "]")]
    [InlineData("a1", null, null)]
    public void The_id_decides_the_brackets(string id, string? open, string? close)
    {
        using var ui = new UiComponentScene();
        HyperlinkClick link = Make(ui, $"<href={id}#n##go/>");

        // A capital S anywhere in the id gives square brackets and wins over a small s, as "aSs"
        // shows; a small s alone gives round ones; an id with neither gets none. The brackets
        // carry the link's colour but sit in spans of their own.
        string expected = open is null
            ? "<color=#0000FF>go</color>"
            : $"<color=#0000FF>{open}</color><color=#0000FF>go</color><color=#0000FF>{close}</color>";
        Assert.Equal(expected, link.OutputText);
        // "go" is two quads, so the range is 8 vertices long. An opening bracket comes before it
        // and moves the range from 0..8 to 4..12, because brackets are not part of the link's
        // range.
        Assert.Equal((open is null ? 0 : 4, open is null ? 8 : 12), (link.HrefInfos[0].startIndex, link.HrefInfos[0].endIndex));
    }

    [Fact]
    public void Two_links_are_blue_by_default_and_an_unparseable_colour_takes_the_labels_own()
    {
        using var ui = new UiComponentScene();
        HyperlinkClick link = Make(ui, "x <href=a#b##c/> y <href=d#e##f#color|zz/> z", configure: l => l.Color = new Color(0.2f, 0.4f, 0.6f));

        // The second colour is the label's own in hexadecimal: 0.2, 0.4 and 0.6 times 255 are 51,
        // 102 and 153, or 33, 66 and 99.
        Assert.Equal("x <color=#0000FF>c</color> y <color=#336699>f</color> z", link.OutputText);
        Assert.Equal(2, link.HrefInfos.Count);
        // Spaces make no quads, so the visible characters x, c, y, f, z start at vertices 0, 4, 8,
        // 12 and 16.
        Assert.Equal((4, 8, Color.Blue), (link.HrefInfos[0].startIndex, link.HrefInfos[0].endIndex, link.HrefInfos[0].color));
        Assert.Equal((12, 16, new Color(0.2f, 0.4f, 0.6f)), (link.HrefInfos[1].startIndex, link.HrefInfos[1].endIndex, link.HrefInfos[1].color));
        Assert.Equal(("a", "b", "c"), (link.HrefInfos[0].id, link.HrefInfos[0].name, link.HrefInfos[0].url));
    }

    [Theory]
    [InlineData("red", "FF0000")]
    [InlineData("00ff7f", "00FF7F")]
    [InlineData("f80", "FF8800")]
    public void Colour_items_are_names_or_hexadecimal_without_the_hash(string item, string hex)
    {
        using var ui = new UiComponentScene();
        HyperlinkClick link = Make(ui, $"<href=a#n##go#color|{item}/>");

        // Three digits are doubled one by one, so f80 gives FF8800, and the output is upper case
        // whatever the input was.
        Assert.Equal($"<color=#{hex}>go</color>", link.OutputText);
    }

    [Fact]
    public void A_link_without_link_text_is_an_empty_blue_span_with_the_rest_as_its_name()
    {
        using var ui = new UiComponentScene();
        HyperlinkClick link = Make(ui, "<href=1##text/>");

        Assert.Equal("<color=#0000FF></color>", link.OutputText);
        HyperlinkClick.HrefInfo info = Assert.Single(link.HrefInfos);
        // With no name between the first "#" and the link text, the "##" is not taken as the
        // separator: the first "#" ends the id and everything after it becomes the name.
        Assert.Equal(("1", "#text", string.Empty), (info.id, info.name, info.url));
        Assert.Equal(info.startIndex, info.endIndex);
        // Rectangles come from the link's quads once the mesh is built; an empty vertex range must
        // leave the list empty, not add a rectangle of zero size.
        ui.Engine.Ui.BuildDrawList();
        Assert.Empty(info.boxes);
    }

    [Fact]
    public void Text_without_markup_is_laid_out_unchanged_and_ignores_clicks()
    {
        using var ui = new UiComponentScene();
        var clicked = new List<string>();
        HyperlinkClick link = Make(ui, "plain <b>text</b> only");
        link.SetStrAction(clicked.Add);
        ui.Engine.Ui.BuildDrawList();

        // A point inside the label, 40 from its left edge and 20 below its top, so the click does
        // reach the component and only the lack of links keeps the list empty.
        ui.Click(new Vector2(X + 40, Y + Height - 20));

        Assert.Equal("plain <b>text</b> only", link.OutputText);
        Assert.False(link.IsHaveHref);
        Assert.Empty(clicked);
    }

    [Fact]
    public void Setting_the_same_text_or_empty_over_empty_does_nothing()
    {
        using var ui = new UiComponentScene();
        HyperlinkClick link = Make(ui, "see <href=a#n##rules/>");
        ui.Engine.Ui.BuildDrawList();
        HyperlinkClick.HrefInfo before = link.HrefInfos[0];

        link.text = "see <href=a#n##rules/>";

        // The draw list built above cleared the dirty flag, so a flag still clear here shows that
        // the setter returned early. Keeping the same HrefInfo also keeps its rectangles, which a
        // new parse would lose until the next build.
        Assert.False(link.IsVerticesDirty);
        Assert.Same(before, link.HrefInfos[0]);
        Assert.NotEmpty(before.boxes);

        link.text = "";
        Assert.Equal(("", ""), (link.text, link.OutputText));
        Assert.Empty(link.HrefInfos);
        // Clears the flag raised by the change to empty text; without this build the check after
        // setting null would prove nothing. Null counts as empty text.
        ui.Engine.Ui.BuildDrawList();
        link.text = null!;
        Assert.False(link.IsVerticesDirty);
    }

    /// <summary>
    /// The last quad need not end at the box's edge: width 25 ends at 23.5075, width 10 overshoots
    /// to 12 and width 5 stops at 3.84.
    /// </summary>
    [Theory]
    // Width, then left, right of each quad.
    [InlineData(25f, new[] { 0f, 13f, 8.5f, 21.5f, 19.5425f, 23.5075f })]
    [InlineData(10f, new[] { 0f, 12f })]
    [InlineData(5f, new[] { 0f, 3.84f })]
    public void Underlines_are_rows_of_segments_from_the_underscore_glyph(float width, float[] edges)
    {
        using var ui = new UiComponentScene();
        // The label's text is a single underscore, so the first four vertices of its own mesh hold
        // the glyph that the underline must sample.
        HyperlinkClick link = Make(ui, "_");
        // A hand-made link with one box whose bottom is at y = 0, which lets the expected corners
        // be written as plain numbers: the underline runs from 1 above the bottom to 3 below it.
        var info = new HyperlinkClick.HrefInfo { color = Color.Green, boxes = { new Rect(0, 0, width, 30) } };
        var mesh = new MeshBuilder();

        link.DrawUnderLine(mesh, link.GetGenerationSettings(link.RectTransform.Rect.Size), [info], link.HrefLineInfo);

        // Two edges describe one quad of four vertices, so the six edges of the first row stand
        // for 12 vertices.
        Assert.Equal(edges.Length / 2 * 4, mesh.VertexCount);
        ui.Engine.Ui.BuildDrawList();
        ReadOnlySpan<UiVertex> underscore = link.Vertices;
        for (int q = 0; q < edges.Length / 2; q++)
        {
            float left = edges[2 * q], right = edges[2 * q + 1];
            (float x, float y)[] corners = [(left, 1), (right, 1), (right, -3), (left, -3)];
            for (int k = 0; k < 4; k++)
            {
                UiVertex v = mesh.GetVertex(q * 4 + k);
                Assert.Equal(corners[k].x, v.Position.X, 3);
                Assert.Equal(corners[k].y, v.Position.Y, 3);
                Assert.Equal(new Color32(0, 255, 0, 255), v.Color);
                // Each corner takes the underscore glyph's texture coordinates of the same corner.
                Assert.Equal(underscore[k].Uv0, v.Uv0);
            }
        }
    }

    /// <summary>
    /// The links are all green, a colour the callers' own tags don't use, and the rows put tags,
    /// line breaks, sizes and brackets before the link, where they shift its text and vertex
    /// positions.
    /// </summary>
    public static TheoryData<string, string> PlacedLinks => new()
    {
        { "brackets", "abc<href=S1#name##click me#color|00ff00/>def" },
        { "caller colour", "<color=red>警告</color> and <b>bold</b> <href=a#n##rules here#color|00ff00/> tail" },
        { "line break", "first line\nsecond <href=s#n##link text#color|00ff00/> end" },
        { "all three", "<color=#ff8800>注意</color>\n<size=30>x</size> <href=Sa#n##规则 rules#color|00ff00/>." },
    };

    [Theory]
    [MemberData(nameof(PlacedLinks))]
    public void The_rectangle_underline_and_click_area_lie_under_the_link_text(string name, string markup)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var ui = new UiComponentScene();
        var clicked = new List<string>();
        HyperlinkClick link = Make(ui, markup);
        link.SetStrAction(clicked.Add);
        ui.Engine.Ui.BuildDrawList();
        HyperlinkClick.HrefInfo info = Assert.Single(link.HrefInfos);
        // The caller's text and tags before the link stay as they are.
        Assert.StartsWith(markup[..markup.IndexOf("<href", StringComparison.Ordinal)], link.OutputText, StringComparison.Ordinal);
        (Rect ink, Vector2 before) = LinkTextInk(ui, link, info.url);

        Rect box = Assert.Single(info.boxes);
        AssertClose(ink, box);

        // The underline's segments start at the text's left edge, end near its right edge and hang from its bottom.
        List<Rect> underline = UnderlineQuads(ui, link, info);
        Assert.Equal(box.X, underline[0].X, 3);
        // The segments have fixed shapes and don't fit a width exactly, so the right end is
        // checked as a range, while the left edge must match the box.
        Assert.InRange(underline[^1].XMax, box.XMax - 3f, box.XMax + 2f);
        Assert.All(underline, q => Assert.Equal((box.Y + 1, box.Y - 3), (q.YMax, q.YMin)));

        // The first click must report the link and the second, on the nearest ink before it, must
        // not; a single entry in the list proves both.
        ui.Click(link.RectTransform.LocalToScreen(box.Center));
        ui.Click(link.RectTransform.LocalToScreen(before));
        Assert.Equal([info.url], clicked);
    }

    [Fact]
    public void A_wrapped_link_has_one_rectangle_and_one_underline_per_line()
    {
        using var ui = new UiComponentScene();
        var clicked = new List<string>();
        // At font size 40 a width of 260 is too narrow for the sentence, and the break falls
        // inside the link text.
        HyperlinkClick link = Make(ui, "read the <href=a#n##rules of the game/> now", width: 260);
        link.SetStrAction(clicked.Add);
        ui.Engine.Ui.BuildDrawList();
        HyperlinkClick.HrefInfo info = link.HrefInfos[0];

        Assert.Equal(2, info.boxes.Count);
        Assert.True(info.boxes[1].YMax < info.boxes[0].YMin, "the second rectangle is not on a lower line");
        List<Rect> underline = UnderlineQuads(ui, link, info);
        Assert.Contains(underline, q => q.YMax == info.boxes[0].Y + 1);
        Assert.Contains(underline, q => q.YMax == info.boxes[1].Y + 1);

        // Clicking the part on the second line still reports the whole link text, not just the
        // words on that line.
        ui.Click(link.RectTransform.LocalToScreen(info.boxes[1].Center));
        Assert.Equal(["rules of the game"], clicked);
    }

    [Fact]
    public void A_click_covered_by_two_links_goes_to_the_first_in_text_order()
    {
        using var ui = new UiComponentScene();
        var clicked = new List<string>();
        HyperlinkClick link = Make(ui, "<href=a#n##first/> and <href=b#n##second/>");
        link.SetStrAction(clicked.Add);
        ui.Engine.Ui.BuildDrawList();
        Rect second = link.HrefInfos[1].boxes[0];
        // Gives the first link the second one's rectangle as well, so both cover the point. No
        // draw list is built afterwards, as that could replace the edited list.
        link.HrefInfos[0].boxes.Add(second);

        ui.Click(link.RectTransform.LocalToScreen(second.Center));
        // With the action removed the same click adds nothing, which is why the list keeps one
        // entry after two clicks.
        link.SetStrAction(null);
        ui.Click(link.RectTransform.LocalToScreen(second.Center));

        Assert.Equal(["first"], clicked);
    }

    [Fact]
    public void Preferred_sizes_measure_the_output_text_not_the_markup()
    {
        using var ui = new UiComponentScene();
        HyperlinkClick link = Make(ui, "see <href=a#a-long-identifier##it/>");
        Label plain = Oracle(ui, link);

        Assert.Equal(plain.PreferredWidth, link.preferredWidth, 3);
        // Only "see it" is visible; the long identifier exists to push the width well past 100 if
        // the markup were measured.
        Assert.True(link.preferredWidth < 100, $"{link.preferredWidth} counts the markup");
        Assert.Equal(plain.PreferredHeight, link.preferredHeight, 3);
        Assert.Equal(link.preferredWidth, link.PreferredWidth);
        Assert.True(link.CharWidth > 0 && link.CharHeight > 0);
    }

    private static HyperlinkClick Make(UiComponentScene ui, string text, float width = Width, Action<HyperlinkClick>? configure = null)
    {
        HyperlinkClick link = ui.Rect("Links", X, Y, width, Height).SceneObject.AddComponent<HyperlinkClick>();
        link.FontSize = 40;
        // Runs before the text is set, so a colour given here is already in place when a link with
        // an unparseable colour takes it over into the output text.
        configure?.Invoke(link);
        link.text = text;
        return link;
    }

    /// <summary>A plain label of the same size and settings that lays the hyperlink's output text out.</summary>
    private static Label Oracle(UiComponentScene ui, HyperlinkClick link)
    {
        // The width must match the link's, or the lines would wrap at other places. At y = 0 the
        // label also lies well clear of the link at y = 500.
        Label label = ui.Rect("Oracle", X, 0, link.RectTransform.Rect.Width, Height).SceneObject.AddComponent<Label>();
        label.FontSize = link.FontSize;
        label.RaycastTarget = false;
        label.Text = link.OutputText;
        return label;
    }

    /// <summary>The ink box of the link text's quads as a plain label lays the output out, and the middle of the quad just before them.</summary>
    private static (Rect Ink, Vector2 Before) LinkTextInk(UiComponentScene ui, HyperlinkClick link, string url)
    {
        Label oracle = Oracle(ui, link);
        TextGenerator generator = oracle.TextGenerator;
        // The search includes the surrounding tags so that the same words elsewhere in the text
        // are not taken for the link; adding 1 steps over the ">".
        int start = link.OutputText.IndexOf(">" + url + "</color>", StringComparison.Ordinal) + 1;
        ReadOnlySpan<TextVertex> v = generator.Vertices;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        int firstQuad = -1;
        for (int i = start; i < start + url.Length; i++)
        {
            int q = generator.Characters[i].FirstVertex;
            // A negative FirstVertex marks a character without a quad, such as a space.
            if (q < 0)
            {
                continue;
            }
            firstQuad = firstQuad < 0 ? q : firstQuad;
            for (int k = 0; k < 4; k++)
            {
                // Generator vertices are in pixels; dividing by PixelsPerUnit brings them to the
                // label's local units, in which the link's boxes are given.
                min = Vector2.Min(min, v[q + k].Position / generator.PixelsPerUnit);
                max = Vector2.Max(max, v[q + k].Position / generator.PixelsPerUnit);
            }
        }
        // The last quad with ink before the link text: a bracket, a letter or the caller's text.
        int previous = firstQuad - 4;
        // Vertices 0 and 2 of a quad are opposite corners; when they coincide the quad has no
        // area, and a click on it would say nothing about the link.
        while (previous >= 0 && v[previous].Position == v[previous + 2].Position)
        {
            previous -= 4;
        }
        Assert.True(previous >= 0, $"no ink before the link text (first quad {firstQuad}, start {start})");
        Vector2 before = (v[previous].Position + v[previous + 2].Position) / 2 / generator.PixelsPerUnit;
        return (Rect.FromMinMax(min, max), before);
    }

    /// <summary>The underline quads of the link: the quads after the text's, in the link's colour.</summary>
    private static List<Rect> UnderlineQuads(UiComponentScene ui, HyperlinkClick link, HyperlinkClick.HrefInfo info)
    {
        ReadOnlySpan<UiVertex> v = link.Vertices;
        var quads = new List<Rect>();
        Color32 colour = info.color.ToColor32();
        // The link's mesh holds the text first and the underlines after it, so the plain label's
        // vertex count is the index where the underlines begin. This relies on both laying out the
        // same output text.
        int textVertices = Oracle(ui, link).TextGenerator.VertexCount;
        for (int q = textVertices; q + 3 < v.Length; q += 4)
        {
            if (v[q].Color == colour)
            {
                // Corner 0 is the top left and corner 2 the bottom right, so the minimum takes x
                // from the first and y from the second, and the maximum the reverse.
                quads.Add(Rect.FromMinMax(new Vector2(v[q].Position.X, v[q + 2].Position.Y), new Vector2(v[q + 2].Position.X, v[q].Position.Y)));
            }
        }
        Assert.NotEmpty(quads);
        return quads;
    }

    private static void AssertClose(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
