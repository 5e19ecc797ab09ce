using System.Numerics;
using Ovrane.Core;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Game.Tests;

/// <summary>The table's rule links, its way-to-play link, the long press on the chips and the outlined title.</summary>
public sealed class TableComponentsTests : IDisposable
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

    /// <summary>The screen point in the middle of a rule link's first rectangle.</summary>
    private static Vector2 LinkPoint(GameSession s, string link)
    {
        HyperlinkClick links = s.View.RuleLinks;
        HyperlinkClick.HrefInfo info = Assert.Single(links.HrefInfos, h => h.url == link);
        return links.GetComponent<RectTransform>()!.LocalToScreen(info.boxes[0].Center);
    }

    /// <summary>The screen rectangle of a rule link's first rectangle.</summary>
    private static Rect LinkRect(GameSession s, string link)
    {
        HyperlinkClick links = s.View.RuleLinks;
        Rect box = Assert.Single(links.HrefInfos, h => h.url == link).boxes[0];
        RectTransform rt = links.GetComponent<RectTransform>()!;
        Vector2 min = rt.LocalToScreen(new Vector2(box.X, box.Y));
        Vector2 max = rt.LocalToScreen(new Vector2(box.X + box.Width, box.Y + box.Height));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    [Fact]
    public void A_rule_link_and_the_way_to_play_link_explain_themselves_in_a_box()
    {
        using var s = new GameSession(_data);
        s.SettleDown();
        s.Screenshot();

        Assert.Equal("规则：[庄家停牌]  [加倍]  [赔付]", Visible(s.View.RuleLinks.OutputText));
        Assert.Equal(["庄家停牌", "加倍", "赔付"], s.View.RuleLinks.HrefInfos.Select(h => h.url));

        s.ClickAt(LinkPoint(s, "加倍"));
        Assert.Equal(("加倍", "拿到头两张牌后可以加倍：下注翻倍，只再要一张牌，然后自动停牌。", "知道了", "返回牌桌"), s.Box());
        s.Answer(ok: true);
        Assert.Empty(MessageBox.Showed);

        s.ClickAt(LinkPoint(s, "赔付"));
        Assert.Equal("黑杰克（一张 A 加一张 10 点牌）赔付 3 比 2；其他胜利赔付 1 比 1；平局退还下注。", s.Box().Content);
        s.Answer(ok: false);

        // Between the links there is nothing to click.
        Rect dealer = LinkRect(s, "庄家停牌");
        s.ClickAt(new Vector2(dealer.X - 40, dealer.Center.Y));
        Assert.Empty(MessageBox.Showed);

        // The way to play: the rich-text link of the top bar, found near the pointer.
        Rect help = s.View.Help.GetComponent<RectTransform>()!.ScreenRect;
        Vector2 onLink = Enumerable.Range(0, 60).Select(i => new Vector2(help.X + help.Width * (i + 0.5f) / 60, help.Center.Y))
            .First(p => s.View.Help.FindLinkAt(p, null) >= 0);
        s.ClickAt(onLink + new Vector2(0, 2));
        Assert.Equal(("玩法说明", "点击筹码下注，再点击发牌。点数比庄家更接近 21 点即获胜，超过 21 点爆牌。A 可算 1 点或 11 点，J、Q、K 算 10 点。", "知道了", "返回牌桌"), s.Box());
        s.Answer(ok: true);
        Assert.Equal("点击筹码下注，然后发牌", s.TextAt("Banner/Text"));
        Assert.Empty(s.Errors());
    }

    [Fact]
    public void Holding_a_chip_down_bets_every_chip_a_short_press_adds_the_chip()
    {
        using var s = new GameSession(_data);
        s.SettleDown();
        Assert.True(s.Root.Find("LongPressHint")!.ActiveInHierarchy);
        Assert.Equal("长按任一筹码：全部押上", s.TextAt("LongPressHint"));
        Assert.Equal("下注  100", s.TextAt("BetSpot/BetAmount"));

        s.Hold(s.ButtonAt("BottomBar/Chip10"), 0.5f);
        Assert.Equal("下注  110", s.TextAt("BetSpot/BetAmount"));

        s.Hold(s.ButtonAt("BottomBar/Chip50"), 1.1f);
        // The long press bet everything; the click of the same press found no chips left to add.
        Assert.Equal("下注  1,000", s.TextAt("BetSpot/BetAmount"));
        lock (s.Logs)
        {
            Assert.Single(s.Logs, l => l.Level == LogLevel.Info && l.Message == "长按按钮");
        }

        s.Click(s.ButtonAt("BottomBar/Deal"));
        Assert.Equal("筹码  0", s.TextAt("TopBar/Chips"));
        Assert.False(s.Root.Find("LongPressHint")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_title_is_outlined_and_the_rule_links_underlined_on_screen()
    {
        using var s = new GameSession(_data);
        s.SettleDown();

        PixelImage on = s.Screenshot();
        s.View.TitleOutline.OutlineWidth = 0;
        s.View.TitleOutline.BUseShadow = false;
        PixelImage off = s.Screenshot();
        Keep(on, "table-components.png");
        Keep(off, "table-components-no-outline.png");
        Rect title = s.View.Title.GetComponent<RectTransform>()!.ScreenRect;
        Keep(Crop(on, title, 24), "title-outline-on.png");
        Keep(Crop(off, title, 24), "title-outline-off.png");
        Rect links = s.View.RuleLinks.GetComponent<RectTransform>()!.ScreenRect;
        Keep(Crop(on, links, 8), "rule-links.png");

        // The outline's brown (red over green over blue, dark) rings the gold glyphs; without it
        // the glyph edges fade gold into the dark green bar and no pixel is brown.
        static bool Brown(Color32 p) => p.R > p.G + 8 && p.G > p.B && p.R < 120;
        // Just the title's text and its ring: whatever a build puts beside the title stays out.
        title = new Rect(title.X, title.Y, Math.Min(title.Width, s.View.Title.PreferredWidth + 10), title.Height);
        Assert.True(Count(on, title, Brown) > 600, $"{Count(on, title, Brown)} outline pixels");
        Assert.True(Count(off, title, Brown) < 20, $"{Count(off, title, Brown)} outline pixels without the outline");

        // Under each link's text runs a line of its colour; under the plain words before it, none.
        foreach (string link in new[] { "庄家停牌", "加倍", "赔付" })
        {
            Rect box = LinkRect(s, link);
            Assert.True(UnderlineRow(on, box.X + 3, box.X + box.Width - 3, box.Y - 6, box.Y + 6) is not null, $"no underline under {link} at {box}");
        }
        Rect first = LinkRect(s, "庄家停牌");
        Assert.Null(UnderlineRow(on, first.X - 75, first.X - 20, first.Y - 6, first.Y + 6));
    }

    /// <summary>The visible text of a label's output: its colour tags removed.</summary>
    private static string Visible(string output) => System.Text.RegularExpressions.Regex.Replace(output, "</?color[^>]*>", "");

    /// <summary>A screen row (from the bottom) in which at least 90% of the pixels from x0 to x1 are bright gold, or null.</summary>
    private static int? UnderlineRow(PixelImage shot, float x0, float x1, float y0, float y1)
    {
        for (int y = (int)y0; y <= (int)y1; y++)
        {
            int bright = 0, all = 0;
            for (int x = (int)x0; x <= (int)x1; x++)
            {
                Color32 p = shot.GetPixel(x, GameSession.Height - 1 - y);
                all++;
                bright += p.R > 170 && p.G > 140 && p.B > 60 ? 1 : 0;
            }
            if (bright >= all * 0.9)
            {
                return y;
            }
        }
        return null;
    }

    private static int Count(PixelImage shot, Rect r, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                n += test(shot.GetPixel(x, GameSession.Height - 1 - y)) ? 1 : 0;
            }
        }
        return n;
    }

    private static PixelImage Crop(PixelImage shot, Rect r, int margin)
    {
        int x = Math.Max(0, (int)r.X - margin), top = Math.Max(0, GameSession.Height - (int)(r.Y + r.Height) - margin);
        int width = Math.Min(shot.Width - x, (int)r.Width + 2 * margin), height = Math.Min(shot.Height - top, (int)r.Height + 2 * margin);
        return shot.Crop(x, top, width, height);
    }

    /// <summary>Keeps a picture in the folder named by OVRANE_GAME_SHOTS, to look at.</summary>
    private static void Keep(PixelImage image, string name)
    {
        if (Environment.GetEnvironmentVariable("OVRANE_GAME_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            Png.Save(image, Path.Combine(folder, name));
        }
    }
}
