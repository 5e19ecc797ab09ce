/*
 * Tests the links that a text generator reads from link tags, and the lookup of a link by point.
 * Each test populates a generator, reads its links, and uses their character and vertex indices to
 * build points for FindLinkAt, which returns the link's index or -1. Points are in the same space
 * as the vertex positions, with Y running upwards.
 */
using System.Numerics;
using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

public sealed class TextLinkTests
{
    /// <summary>
    /// The pivot puts the origin at the rectangle's top-left corner, so lines lie at negative Y.
    /// </summary>
    private static TextSettings Settings(float width = 1000) => new()
    {
        Font = TestFonts.Default,
        FontSize = 24,
        Extents = new Vector2(width, 500),
        Pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Vertices 0 and 2 of a quad are opposite corners, so their mean is its centre. The index must
    /// be the first of a quad's four vertices.
    /// </summary>
    private static Vector2 QuadCenter(TextGenerator generator, int firstVertex) =>
        (generator.Vertices[firstVertex].Position + generator.Vertices[firstVertex + 2].Position) / 2;

    [Fact]
    public void Links_give_their_id_visible_text_characters_and_quads()
    {
        var generator = new TextGenerator();
        const string text = "看<link=\"rules\">规则<b>说明</b></link>和 <link=faq>help me</link>";

        generator.Populate(text, Settings());

        TextLink[] links = generator.Links.ToArray();
        Assert.Equal(2, links.Length);
        // The bold tags inside the link are left out of its text.
        Assert.Equal(("rules", "规则说明"), (links[0].Id, links[0].Text));
        // Character indices count the raw string, tags included: the start is just after the
        // opening tag, and the end is the index of the closing tag.
        Assert.Equal(text.IndexOf("规则", StringComparison.Ordinal), links[0].StartCharIndex);
        Assert.Equal(text.IndexOf("</link>", StringComparison.Ordinal), links[0].EndCharIndex);
        Assert.Equal((4, 16), (links[0].FirstVertex, links[0].VertexCount)); // after "看", four hanzi
        Assert.Equal(("faq", "help me"), (links[1].Id, links[1].Text));
        Assert.Equal((24, 24), (links[1].FirstVertex, links[1].VertexCount)); // after "和", six letters, the space makes none
    }

    [Fact]
    public void The_link_under_a_point_is_found_on_its_glyphs_and_the_gaps_between_them()
    {
        var generator = new TextGenerator();
        generator.Populate("go <link=a>here</link> or <link=b>two words</link>.", Settings());
        TextLink b = generator.Links[1];

        Assert.Equal(0, generator.FindLinkAt(QuadCenter(generator, generator.Links[0].FirstVertex)));
        // Eight vertices on is the third quad of the link, the "o" of "two".
        Assert.Equal(1, generator.FindLinkAt(QuadCenter(generator, b.FirstVertex + 8)));
        // The space inside the second link belongs to it.
        TextCharacter space = generator.Characters[b.StartCharIndex + 3];
        // A space has no quad to aim at, so the point comes from its cursor and advance, at half
        // the line's height below its top.
        float middleOfLine = generator.Lines[0].TopY - generator.Lines[0].Height / 2;
        Assert.Equal(1, generator.FindLinkAt(new Vector2(space.Cursor.X + space.Advance / 2, middleOfLine)));
        // Plain text, the space before a link, and above the line find nothing.
        Assert.Equal(-1, generator.FindLinkAt(QuadCenter(generator, 0)));
        // Character 2 is the space after "go", just outside the first link.
        TextCharacter before = generator.Characters[2];
        Assert.Equal(-1, generator.FindLinkAt(new Vector2(before.Cursor.X + before.Advance / 2, middleOfLine)));
        Assert.Equal(-1, generator.FindLinkAt(QuadCenter(generator, b.FirstVertex) + new Vector2(0, 100)));
    }

    [Fact]
    public void A_link_that_wraps_is_found_on_both_lines()
    {
        var generator = new TextGenerator();
        float hanzi = generator.GetPreferredWidth("中", Settings());

        // Tags take no width, so three hanzi fit: 一二三 on the first line and 四五 on the second.
        generator.Populate("一二<link=x>三四五</link>", Settings(width: hanzi * 3 + 1));

        Assert.Equal(2, generator.Lines.Length);
        TextLink link = generator.Links[0];
        Assert.Equal(0, generator.FindLinkAt(QuadCenter(generator, link.FirstVertex)));
        // Skipping two quads, 三 and 四, lands on 五, and the next assertion confirms that it lies on
        // the second line.
        Vector2 secondLine = QuadCenter(generator, link.FirstVertex + 8);
        Assert.True(secondLine.Y < generator.Lines[1].TopY);
        Assert.Equal(0, generator.FindLinkAt(secondLine));
    }

    [Theory]
    [InlineData("<link=>x</link>")] // no id
    [InlineData("<link=a>x")] // never closed
    [InlineData("x</link>")]
    public void Broken_link_tags_are_text_and_make_no_link(string text)
    {
        var generator = new TextGenerator();

        generator.Populate(text, Settings());

        Assert.Empty(generator.Links.ToArray());
        // The broken tags are drawn, so quad 0 exists, and a point on visible text still finds no
        // link.
        Assert.Equal(-1, generator.FindLinkAt(QuadCenter(generator, 0)));
    }
}
