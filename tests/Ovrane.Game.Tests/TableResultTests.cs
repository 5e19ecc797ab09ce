using A_QMV.HotFix.Blackjack;

namespace Ovrane.Game.Tests;

/// <summary>What the banner and the bet spot say through a seeded round of 100, played with the mouse.</summary>
public sealed class TableResultTests : IDisposable
{
    private const string DealerActing = "庄家行动中…";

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

    /// <summary>Deals the default bet of 100, plays <paramref name="play"/> and steps frame by frame to the result, keeping every banner shown on the way.</summary>
    private static List<string> PlayRound(GameSession s, string play)
    {
        s.SettleDown();
        Assert.Equal("下注  100", s.TextAt("BetSpot/BetAmount"));
        var banners = new List<string>();
        void Watch()
        {
            if (s.Root.Find("Banner")!.ActiveInHierarchy)
            {
                banners.Add(s.TextAt("Banner/Text"));
            }
        }
        s.Click(s.ButtonAt("BottomBar/Deal"));
        Watch();
        while (!s.Game.IsIdle)
        {
            s.Step();
            Watch();
        }
        if (play.Length > 0)
        {
            s.Click(s.ButtonAt("BottomBar/" + play));
            Watch();
            if (play == "Double")
            {
                // The doubled stake is on the spot from the click on, its chips flying in from the chip count.
                Assert.Equal("下注  200", s.TextAt("BetSpot/BetAmount"));
                Assert.NotNull(s.Root.Find("Flights/FlyingChip"));
            }
            while (!s.Game.IsIdle)
            {
                s.Step();
                Watch();
                if (play == "Double" && s.Game.Round is { Events.Count: > 0 })
                {
                    Assert.Equal("下注  200", s.TextAt("BetSpot/BetAmount"));
                }
            }
        }
        return banners;
    }

    // Seeds of the first shuffle: 28 wins when it doubles, 29 wins standing on its first two cards,
    // 11 is dealt a natural, 2 ties when it stands and busts when it hits.
    [Theory]
    [InlineData(28, "Double", "你赢了！赢得 200", 1200)]
    [InlineData(29, "Stand", "你赢了！赢得 100", 1100)]
    [InlineData(11, "", "黑杰克！赢得 150", 1150)]
    [InlineData(2, "Stand", "平局，退还 100", 1000)]
    [InlineData(2, "Hit", "爆牌了！", 900)]
    public void The_result_says_what_was_won_and_the_dealer_acts_only_when_he_plays(int seed, string play, string result, int chips)
    {
        using var s = new GameSession(_data, seed: seed);

        List<string> banners = PlayRound(s, play);

        Assert.Equal(result, s.TextAt("Banner/Text"));
        Assert.Equal("筹码  " + TableView.Amount(chips), s.TextAt("TopBar/Chips"));
        Assert.Equal((chips, 0), (TablePlayTests.OnDisk(_data, ChipBank.SettingKey), TablePlayTests.OnDisk(_data, ChipBank.StakeKey)));
        // A natural or a bust ends the round without the dealer drawing: he is never said to act.
        bool dealerPlays = play is "Double" or "Stand";
        Assert.Equal(dealerPlays, banners.Contains(DealerActing));
        // The next round's bet is back on the spot.
        Assert.Equal("下注  100", s.TextAt("BetSpot/BetAmount"));
    }
}
