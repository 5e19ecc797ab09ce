/*
 * Measures the table's parts as screen rectangles and checks that they neither overlap nor leave
 * the area they belong to. One theory, run for the default resources and for the v2 ones, first
 * fills the view with its bulkiest content: six cards a side, a large bet and a long message. It
 * then sets one window size after another, lets the layout follow, and hands groups of named
 * rectangles to AssertApartAndInside, first against the whole screen and then against each bar and
 * the bet spot.
 */
using A_QMV.HotFix.Blackjack;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Game.Tests;

/// <summary>The table at every screen shape: nothing covers anything else and everything is on screen.</summary>
public sealed class TableLayoutTests : IDisposable
{
    private readonly string _data = GameSession.NewDataFolder();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static Rect ScreenRect(SceneObject obj) => obj.GetComponent<RectTransform>()!.ScreenRect;

    private static Rect Union(IEnumerable<Rect> rects)
    {
        // Copied to an array because it is walked four times. It must hold at least one rectangle,
        // as Min and Max throw on an empty sequence.
        Rect[] all = [.. rects];
        float x0 = all.Min(r => r.X), y0 = all.Min(r => r.Y), x1 = all.Max(r => r.XMax), y1 = all.Max(r => r.Y + r.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Half a pixel of overlap is forgiven, so rounding does not turn touching neighbours into a
    /// fault. With one part ending at 100, a neighbour starting at 99.6 is apart from it and one
    /// starting at 99.4 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>Asserts that no two of <paramref name="parts"/> overlap and that each lies inside <paramref name="area"/>.</summary>
    private static void AssertApartAndInside(string size, Rect area, List<(string Name, Rect Rect)> parts)
    {
        // Everything wrong at one size is collected and reported together, since moving one part
        // often affects several others.
        var faults = new List<string>();
        foreach ((string name, Rect r) in parts)
        {
            // The same half pixel of tolerance, here allowed outwards on each of the four sides.
            if (r.X < area.X - 0.5f || r.Y < area.Y - 0.5f || r.XMax > area.XMax + 0.5f || r.Y + r.Height > area.Y + area.Height + 0.5f)
            {
                faults.Add($"{name} {r} is not inside {area}");
            }
        }
        for (int i = 0; i < parts.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no part with itself.
            for (int j = i + 1; j < parts.Count; j++)
            {
                if (Overlap(parts[i].Rect, parts[j].Rect))
                {
                    faults.Add($"{parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect}");
                }
            }
        }
        Assert.True(faults.Count == 0, size + ":\n" + string.Join("\n", faults));
    }

    // The second edition's rule texts are the longer ones.
    [Theory]
    [InlineData(null)]
    [InlineData("v2")]
    public void Full_hands_the_banner_the_rules_the_shoe_the_spot_and_the_bars_stay_apart_and_on_screen_at_every_shape(string? variant)
    {
        // Null leaves the session on its default resources. The variant's folder lies beside the
        // data folder, so Dispose removes both.
        string? resources = variant is null ? null : GameSession.VariantResources(variant, Path.Combine(Path.GetDirectoryName(_data)!, "resources"));
        using var s = new GameSession(_data, resources: resources);
        s.SettleDown();
        TableView view = s.View;
        // Proves that the intended edition was loaded; otherwise the v2 run could pass while
        // measuring the shorter texts.
        Assert.Equal(variant == "v2", view.RuleLine.Text.Contains("四副牌", StringComparison.Ordinal));
        // The window may not shrink below the table's smallest shape, of either orientation.
        Assert.Equal((720, 540), s.Engine.Screen.MinimumSize);
        // Six cards each, the widest hands a round makes in practice, and the longest result.
        for (int i = 0; i < 6; i++)
        {
            // Cards go straight to the view, with no round behind them, so the hands can be as
            // wide as the test needs.
            view.DealCard(new Card(i % 2 == 0 ? 10 : 1, Suit.Hearts), toDealer: true, faceDown: false);
            view.DealCard(new Card(12, Suit.Spades), toDealer: false, faceDown: false);
        }
        view.ShowScores();
        // A bet of many chips: the stack stays a stack of at most a dozen.
        view.ShowBet(9990, [10, 50, 100, 500]);
        view.ShowMessage("庄家爆牌！赢得 1,000");
        // Dealt cards and chips have to be at rest before anything is measured.
        s.SettleDown();
        // 9,990 takes 28 chips when the largest are used first (19 of 500, four of 100, one of 50
        // and four of 10), so the limit really is reached.
        Assert.Equal(BetSpot.MostChips, view.Spot.ChipCount);

        // From the smallest allowed window through 4:3 and 16:9 to very wide screens, then two
        // upright ones.
        foreach ((int w, int h) in new[] { (TableLayout.MinimumWidth, TableLayout.MinimumHeight), (960, 540), (1024, 768), (1280, 720), (1920, 1080), (2340, 1080), (2400, 1080), (2520, 1080), (1080, 1920), (720, 1280) })
        {
            s.Engine.Screen.SetSize(w, h);
            // Frames have to run after the size changes, or the rectangles would still be those of
            // the previous shape.
            s.Step(2);
            var screen = new Rect(0, 0, w, h);
            Rect top = ScreenRect(view.TopBar.SceneObject);
            Rect bottom = ScreenRect(view.BottomBar.SceneObject);
            // Each hand counts as one rectangle around all its cards, so cards may overlap within
            // a hand but not reach into anything else.
            AssertApartAndInside($"{w}x{h}", screen,
            [
                ("top bar", top),
                ("bottom bar", bottom),
                ("dealer's cards", Union(view.DealerCards.Select(c => c.Rect.ScreenRect))),
                ("player's cards", Union(view.PlayerCards.Select(c => c.Rect.ScreenRect))),
                ("dealer's score", view.DealerPill.ScreenRect),
                ("player's score", view.PlayerPill.ScreenRect),
                ("banner", view.Banner.ScreenRect),
                ("rule line", ScreenRect(view.RuleLine.SceneObject)),
                ("rule links", ScreenRect(view.RuleLinks.SceneObject)),
                ("shoe", view.ShoeRect.ScreenRect),
                ("cards left", ScreenRect(view.ShoeLabel.SceneObject)),
                ("bet spot", view.Spot.Rect.ScreenRect),
                ("long-press hint", ScreenRect(view.Hint.SceneObject)),
            ]);
            // The bars were single blocks in the check above; their contents are now compared with
            // each other inside the bar's own rectangle.
            AssertApartAndInside($"{w}x{h} top bar", top,
            [
                ("emblem", ScreenRect(view.TopBar.SceneObject.FindChild("Emblem")!)),
                ("title", ScreenRect(view.Title.SceneObject)),
                ("sound switch", ScreenRect(view.Mute.SceneObject)),
                ("way to play", ScreenRect(view.Help.SceneObject)),
                ("chip icon", ScreenRect(view.TopBar.SceneObject.FindChild("ChipIcon")!)),
                ("chips", ScreenRect(view.ChipsLabel.SceneObject)),
            ]);
            AssertApartAndInside($"{w}x{h} bottom bar", bottom,
            [
                .. view.ChipButtons.Select(c => (c.Name, ScreenRect(c.SceneObject))),
                ("clear", ScreenRect(view.Clear.SceneObject)),
                ("deal", ScreenRect(view.Deal.SceneObject)),
            ]);
            // The playing buttons are checked apart from clear and deal, so the two sets are never
            // compared with each other and may share the same place. The chips appear in both
            // lists because either set must keep clear of them.
            AssertApartAndInside($"{w}x{h} bottom bar while playing", bottom,
            [
                .. view.ChipButtons.Select(c => (c.Name, ScreenRect(c.SceneObject))),
                ("double", ScreenRect(view.Double.SceneObject)),
                ("hit", ScreenRect(view.Hit.SceneObject)),
                ("stand", ScreenRect(view.Stand.SceneObject)),
            ]);
            // The stack and its amount stay on the spot.
            AssertApartAndInside($"{w}x{h} bet spot", view.Spot.Rect.ScreenRect,
            [
                ("stack", Union(view.Spot.Rect.SceneObject.FindChild("Stack")!.Children.Select(ScreenRect))),
                ("amount", ScreenRect(view.BetLabel.SceneObject)),
            ]);
        }
    }
}
