/*
 * Drives the blackjack table through a `GameSession` as a player would, with clicks on named
 * buttons, and checks the texts, the scene objects, the settings file and the drawn pixels that
 * result. A seed fixes the shuffle, so the tests can expect exact cards, totals and payouts.
 * `SettleDown` comes after a deal, hit or stand and before the outcome is read, since the table
 * needs time to finish its moves. The tests share one data folder field, which lets a second
 * session in the same test pick up the chips the first one saved.
 */
using System.Text.Json;
using A_QMV.HotFix.Blackjack;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Game.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the cases do not see one another's saved
/// chips.
/// </summary>
public sealed class TablePlayTests : IDisposable
{
    private readonly string _data = GameSession.NewDataFolder();

    public void Dispose()
    {
        // The parent of the data folder is deleted, so `NewDataFolder` must return a path inside a
        // folder that belongs to this test alone. A folder that was never created is accepted as
        // already gone.
        try
        {
            Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>The chips as the settings file on disk holds them: the player's chips with the stake on the table.</summary>
    private int ChipsOnDisk() => OnDisk(_data, ChipBank.SettingKey);

    internal static int OnDisk(string data, string key)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        // A key that is absent reads as 0, so a check for a stake of 0 passes both when 0 is
        // stored and when the key is missing.
        return doc.RootElement.TryGetProperty(key, out JsonElement value) ? value.GetInt32() : 0;
    }

    /// <summary>The player's total from the ranks printed on the cards, worked out apart from the game.</summary>
    private static int Total(IEnumerable<string> ranks)
    {
        // Aces count 1 in the sum, and a single ace is raised by 10 at the end if that stays
        // within 21. A and 6 make 7, then 17; A, 6 and K make 17 and stay there, as 27 would be
        // too much; two aces make 2, then 12.
        int hard = 0;
        bool ace = false;
        foreach (string r in ranks)
        {
            hard += r switch { "A" => 1, "J" or "Q" or "K" => 10, _ => int.Parse(r) };
            ace |= r == "A";
        }
        return ace && hard + 10 <= 21 ? hard + 10 : hard;
    }

    /// <summary>Plays the seeded round: a bet of 150 with chips, then hits to 17 or more and stands.</summary>
    private static void PlayRound(GameSession s)
    {
        // The table must hold exactly 1,000 chips on entry, because the count after the deal is
        // expected to be 850.
        s.SettleDown();
        // A bet already lies on the spot when a session opens, so it is cleared first; otherwise
        // the two chips would add to it and the amount would not be 150.
        s.Click(s.ButtonAt("BottomBar/Clear"));
        s.Click(s.ButtonAt("BottomBar/Chip100"));
        s.Click(s.ButtonAt("BottomBar/Chip50"));
        Assert.Equal("下注  150", s.TextAt("BetSpot/BetAmount"));
        s.Click(s.ButtonAt("BottomBar/Deal"));
        Assert.Equal("筹码  850", s.TextAt("TopBar/Chips"));
        s.SettleDown();
        Assert.Equal("要牌还是停牌？", s.TextAt("Banner/Text"));
        // The total is worked out again from the cards on show after each hit. A bust also ends
        // the loop, as it is above 17.
        while (Total(s.Ranks("PlayerHand")) < 17)
        {
            s.Click(s.ButtonAt("BottomBar/Hit"));
            s.SettleDown();
        }
        // A hit can end the round by itself, and then there is no live button to stand with.
        if (s.ButtonAt("BottomBar/Stand").Interactable)
        {
            s.Click(s.ButtonAt("BottomBar/Stand"));
            s.SettleDown();
        }
    }

    [Fact]
    public void A_round_played_with_the_mouse_ends_with_the_result_and_the_payout()
    {
        using var s = new GameSession(_data, seed: 12);
        s.SettleDown();
        Assert.Equal("筹码  1,000", s.TextAt("TopBar/Chips"));
        Assert.Equal("点击筹码下注，然后发牌", s.TextAt("Banner/Text"));
        Assert.Equal("剩余 104 张", s.TextAt("Shoe/Left"));
        Assert.False(s.ButtonAt("BottomBar/Hit").SceneObject.ActiveInHierarchy);

        PlayRound(s);

        // Seed 12: 3 and 5, hits a 7 and a 2 to stand on 17; the dealer shows a 4, turns a 3, draws
        // a 9 (16, so one more) and busts with a king. The bet of 150 wins 150.
        List<string> player = s.Ranks("PlayerHand");
        List<string> dealer = s.Ranks("DealerHand");
        Assert.Equal(["3", "5", "7", "2"], player);
        Assert.Equal(["4", "3", "9", "K"], dealer);
        Assert.Equal((17, 26), (Total(player), Total(dealer)));
        Assert.Equal("玩家  17", s.TextAt("PlayerHand/PlayerScore/Text"));
        Assert.Equal("庄家  26", s.TextAt("DealerHand/DealerScore/Text"));
        Assert.Equal("庄家爆牌！赢得 150", s.TextAt("Banner/Text"));
        Assert.Equal("筹码  1,150", s.TextAt("TopBar/Chips"));
        Assert.Equal(1150, ChipsOnDisk());
        // Eight cards have left the shoe, four to each hand: 104 - 8 = 96.
        Assert.Equal("剩余 96 张", s.TextAt("Shoe/Left"));
        // Back to betting: the last bet stays on the spot for the next deal.
        Assert.True(s.ButtonAt("BottomBar/Deal").Interactable);
        Assert.Equal("下注  150", s.TextAt("BetSpot/BetAmount"));
    }

    [Fact]
    public void The_chips_survive_a_restart()
    {
        // The first session is disposed before the file is read and before another session opens
        // on the same folder, so what the second one shows must have come from disk.
        using (var first = new GameSession(_data, seed: 12))
        {
            PlayRound(first);
            Assert.Equal("筹码  1,150", first.TextAt("TopBar/Chips"));
        }
        Assert.Equal(1150, ChipsOnDisk());

        using var second = new GameSession(_data, seed: 11);
        second.SettleDown();

        Assert.Equal("筹码  1,150", second.TextAt("TopBar/Chips"));
        // The second run goes on from there: seed 11 deals the player a natural on the bet of 100.
        second.Click(second.ButtonAt("BottomBar/Deal"));
        // No chip is clicked in this session, so the deal takes the opening bet of 100 and not the
        // 150 of the earlier session: 1,150 - 100 = 1,050.
        Assert.Equal("筹码  1,050", second.TextAt("TopBar/Chips"));
        // In the middle of a round the file still holds the full 1,150, with the 100 at stake
        // under a key of its own, while the screen shows the difference. Once the round is settled
        // the stake reads 0.
        Assert.Equal((1150, 100), (ChipsOnDisk(), OnDisk(_data, ChipBank.StakeKey)));
        second.SettleDown();
        // A natural pays three to two, so the bet of 100 wins 150, and 1,150 becomes 1,300.
        Assert.Equal("黑杰克！赢得 150", second.TextAt("Banner/Text"));
        Assert.Equal("筹码  1,300", second.TextAt("TopBar/Chips"));
        Assert.Equal((1300, 0), (ChipsOnDisk(), OnDisk(_data, ChipBank.StakeKey)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Out_of_chips_the_game_asks_whether_to_start_again(bool again)
    {
        // The balance is set before the game starts, so the question comes up at the start without
        // a round being lost. Five chips are enough to show that it does not wait for a balance of
        // zero.
        using var s = new GameSession(_data, beforeStart: e => e.Settings.SetInt(ChipBank.SettingKey, 5));
        s.SettleDown();

        SceneObject box = s.Engine.Scenes.FindObject("筹码用完了") ?? throw new InvalidOperationException("No message box is shown.");
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal("你的筹码已经全部输光了。\n要领取 1,000 筹码重新开始吗？", box.Find("Content/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("重新开始", box.Find("Buttons/Ok/Text")!.GetComponent<Label>()!.Text);
        Assert.Equal("退出游戏", box.Find("Buttons/No/Text")!.GetComponent<Label>()!.Text);
        Assert.False(s.ButtonAt("BottomBar/Deal").Interactable);

        s.Click(box.Find(again ? "Buttons/Ok" : "Buttons/No")!.GetComponent<Button>()!);

        Assert.False(box.ActiveInHierarchy);
        if (again)
        {
            Assert.Equal("筹码  1,000", s.TextAt("TopBar/Chips"));
            Assert.Equal(1000, ChipsOnDisk());
            Assert.True(s.ButtonAt("BottomBar/Deal").Interactable);
            Assert.False(s.Engine.QuitRequested);
        }
        else
        {
            Assert.True(s.Engine.QuitRequested);
            // Declining asks the engine to quit and leaves the balance as it was; the new 1,000
            // chips are written just on the other answer.
            Assert.Equal(5, ChipsOnDisk());
        }
    }

    [Fact]
    public void The_table_draws_felt_cards_chips_and_buttons()
    {
        using var s = new GameSession(_data, seed: 7);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();

        PixelImage shot = s.Screenshot();
        string file = Path.Combine(_data, "table.png");
        Png.Save(shot, file);
        // The picture in the data folder goes away with `Dispose`. Naming a folder in this
        // variable keeps a copy to look at; unset or empty, the copy is skipped.
        if (Environment.GetEnvironmentVariable("OVRANE_GAME_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(file, Path.Combine(folder, "table.png"), overwrite: true);
        }

        // Rows are counted from opposite ends in the image and in the screen rectangles, so y is
        // turned round: 0 becomes `Height - 1`.
        Color32 Pixel(float x, float y) => shot.GetPixel((int)x, GameSession.Height - 1 - (int)y);
        // The mean colour of a 24 x 24 pixel patch at a point of an object's rectangle.
        Color32 At(string path, float fx = 0.5f, float fy = 0.5f)
        {
            Rect r = s.Root.Find(path)!.GetComponent<Ovrane.Platform.Ui.Elements.RectTransform>()!.ScreenRect;
            // Half the patch is taken off so that it is centred on the chosen point. For a
            // rectangle at X 200 and 100 wide, `fx` 0.15 gives the centre 215 and a patch from 203
            // to 226.
            float x0 = r.X + r.Width * fx - 12, y0 = r.Y + r.Height * fy - 12;
            int red = 0, green = 0, blue = 0;
            for (int dy = 0; dy < 24; dy++)
            {
                for (int dx = 0; dx < 24; dx++)
                {
                    Color32 p = Pixel(x0 + dx, y0 + dy);
                    (red, green, blue) = (red + p.R, green + p.G, blue + p.B);
                }
            }
            // 576 is 24 x 24, the number of pixels summed. Averaging keeps a single odd pixel from
            // deciding a colour check.
            return new Color32((byte)(red / 576), (byte)(green / 576), (byte)(blue / 576), 255);
        }

        Color32 felt = Pixel(400, 700);
        Assert.True(felt.G > 90 && felt.G > felt.R * 2 && felt.G > felt.B, $"felt {felt}");
        Color32 rail = Pixel(40, 200);
        Assert.True(rail.R > rail.G && rail.G > rail.B && rail.R < 110, $"wood {rail}");
        // The second player card is face up: white paper between its pips; the dealer's second is its red back.
        Color32 paper = At("PlayerHand/" + s.Root.Find("PlayerHand")!.Children.Last(c => c.Name.StartsWith("Card ")).Name, 0.3f, 0.2f);
        Assert.True(paper.R > 235 && paper.G > 235 && paper.B > 225, $"paper {paper}");
        // The hand also holds children that are not cards, such as its score, so the name is
        // filtered before the last one is taken.
        Color32 back = At("DealerHand/" + s.Root.Find("DealerHand")!.Children.Last(c => c.Name.StartsWith("Card ")).Name, 0.5f, 0.5f);
        Assert.True(back.R > 100 && back.R > back.G * 1.8 && back.R > back.B * 1.8, $"card back {back}");
        // The live buttons are gold; "加倍" is green.
        Color32 stand = At("BottomBar/Stand", 0.15f, 0.5f);
        // The sample is taken at 15% of the width, towards the button's left end and away from its
        // middle.
        Assert.True(stand.R > 180 && stand.G > 120 && stand.B < 110, $"stand {stand}");
        Color32 twice = At("BottomBar/Double", 0.15f, 0.5f);
        Assert.True(twice.G > twice.R && twice.G > 90, $"double {twice}");
    }
}
