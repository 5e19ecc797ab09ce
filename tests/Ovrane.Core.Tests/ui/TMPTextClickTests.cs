/*
 * Checks which link the click component on a rich-text label reports, when it searches nine points
 * around the pointer, AddClickSize apart, instead of the pointer alone. Make puts the label and
 * TMPTextClick on one object, and LinkStart turns the label's layout into a screen point at a
 * link's left edge. The tests then press and release at small offsets from that point and compare
 * the texts passed to the down, up and click actions.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.Ui;

public sealed class TMPTextClickTests
{
    private const float X = 100, Y = 500;

    [Fact]
    public void A_press_just_left_of_a_link_finds_it_through_the_widened_search()
    {
        using var ui = new UiComponentScene();
        (RichTextLabel label, TMPTextClick click) = Make(ui, "go <link=\"id-rules\">Rules</link>");
        var downs = new List<string>();
        click.SetStrDownAction(downs.Add);
        Vector2 start = LinkStart(label, 0);

        // At 2 pixels left of the link the pointer misses, but the points 3 pixels to the right
        // land 1 pixel inside it.
        ui.Press(start + new Vector2(-2, 0));
        ui.Release(start + new Vector2(-2, 0));
        click.AddClickSize = 0;
        ui.Press(start + new Vector2(-2, 0));
        ui.Release(start + new Vector2(-2, 0));

        // The visible text, not the identifier; and without widening the same press misses.
        Assert.Equal(["Rules"], downs);
    }

    [Fact]
    public void The_first_point_in_the_search_order_wins_over_the_link_under_the_pointer()
    {
        using var ui = new UiComponentScene();
        (RichTextLabel label, TMPTextClick click) = Make(ui, "<link=a>Left</link><link=b>Right</link>");
        var clicks = new List<string>();
        click.SetStrAction(clicks.Add);
        // One pixel into "Right", so the pointer itself is on link 1 while the points 3 pixels to
        // the left fall 2 pixels inside "Left".
        Vector2 onRight = LinkStart(label, 1) + new Vector2(1, 0);
        Assert.Equal(1, label.FindLinkAt(onRight, null));

        ui.Click(onRight);
        // With no widening the pointer's own position is the only point left, so the same click
        // now reports the link under it.
        click.AddClickSize = 0;
        ui.Click(onRight);

        // (-3, -3) lies on "Left" and is tested before the pointer itself.
        Assert.Equal(["Left", "Right"], clicks);
    }

    [Fact]
    public void The_nine_points_are_tested_column_by_column_from_the_lower_left()
    {
        using var ui = new UiComponentScene();
        (RichTextLabel label, TMPTextClick click) = Make(ui, "x <link=a>A</link>");
        var found = new List<string>();
        click.SetStrAction(found.Add);
        Vector2 start = LinkStart(label, 0);
        // TopY is in generator pixels, so it is divided by PixelsPerUnit before the change to
        // screen coordinates, where y grows upwards.
        float top = label.RectTransform.LocalToScreen(new Vector2(0, label.TextGenerator.Lines[0].TopY / label.PixelsPerUnit)).Y;
        float lineHeight = label.TextGenerator.Lines[0].Height / label.PixelsPerUnit;

        // Only the points of the right column (dx = +3) reach the link; from just below its line only (3, 3) does.
        ui.Click(new Vector2(start.X - 2, top - lineHeight - 2));
        Assert.Equal(["A"], found);
        // Far from every link nothing is found and nothing fails.
        ui.Click(new Vector2(start.X - 20, top - lineHeight / 2));
        Assert.Equal(["A"], found);
        Assert.Empty(ui.Errors());
    }

    [Fact]
    public void Releases_always_report_and_a_negative_widening_finds_nothing()
    {
        using var ui = new UiComponentScene();
        (RichTextLabel label, TMPTextClick click) = Make(ui, "text <link=a>link</link>");
        int ups = 0;
        var calls = new List<string>();
        click.SetStrUpAction(() => ups++);
        click.SetStrDownAction(t => calls.Add("down " + t));
        click.SetStrAction(t => calls.Add("click " + t));
        Vector2 onLink = LinkStart(label, 0) + new Vector2(4, -10);

        ui.Click(onLink);
        // 60 pixels to the left is the plain word before the link: no text is reported, but the
        // release still counts.
        ui.Click(LinkStart(label, 0) - new Vector2(60, 10));
        // With -1 not even the pointer's own position is tested, so a click right on the link
        // finds nothing.
        click.AddClickSize = -1;
        ui.Click(onLink);
        // With both actions removed the last click must add no call and log no error; its release
        // brings the count to four.
        click.SetStrAction(null);
        click.SetStrDownAction(null);
        click.AddClickSize = 3;
        ui.Click(onLink);

        Assert.Equal(["down link", "click link"], calls);
        Assert.Equal(4, ups);
        Assert.Empty(ui.Errors());
    }

    private static (RichTextLabel, TMPTextClick) Make(UiComponentScene ui, string text)
    {
        var rect = ui.Rect("Rich", X, Y, 1200, 100);
        RichTextLabel label = rect.SceneObject.AddComponent<RichTextLabel>();
        label.FontSize = 40;
        label.Text = text;
        // Added after the label, because it works on the rich text of the object it sits on.
        return (label, rect.SceneObject.AddComponent<TMPTextClick>());
    }

    /// <summary>The screen point at the left edge of a link's first character, halfway down its line.</summary>
    private static Vector2 LinkStart(RichTextLabel label, int link)
    {
        TextGenerator g = label.TextGenerator;
        TextCharacter first = g.Characters[g.Links[link].StartCharIndex];
        TextLine line = g.Lines[first.Line];
        // The line's top minus half its height gives its middle, well away from the lines above
        // and below.
        var local = new Vector2(first.Cursor.X, line.TopY - line.Height / 2) / g.PixelsPerUnit;
        return label.RectTransform.LocalToScreen(local);
    }
}
