/*
 * Plays rounds with fixed seeds, interrupts them with Esc, a close request or the end of the
 * session, and compares the chips on screen with the chips and stake saved on disk. While a round
 * runs, the saved chips still include the stake, which is saved beside them. Leaving or restarting
 * therefore brings the stake back to zero with the chips whole.
 */
using A_QMV.HotFix.Blackjack;
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui.Events;

namespace Ovrane.Game.Tests;

/// <summary>Leaving the table with Esc or the window's close button, and a process killed in the middle of a round.</summary>
public sealed class LeavingTableTests : IDisposable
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

    /// <summary>
    /// Reads the saved settings, not the running game. With 200 staked from 1,000 the screen shows
    /// 800 while this gives (1000, 200).
    /// </summary>
    private (int Chips, int Stake) OnDisk() =>
        (TablePlayTests.OnDisk(_data, ChipBank.SettingKey), TablePlayTests.OnDisk(_data, ChipBank.StakeKey));

    private static void Esc(GameSession s)
    {
        // The key press is followed by one frame, so the game has run before the test looks at the
        // result.
        s.Engine.Ui.PressKey(Key.Escape);
        s.Step();
    }

    [Fact]
    public void Leaving_during_a_round_gives_the_doubled_stake_back_and_quits()
    {
        // Seed 28 would win the doubled hand: leaving settles nothing, it only hands the stake back.
        using var s = new GameSession(_data, seed: 28);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Double"));
        // The bet of 100 is doubled to 200, and 1,000 - 200 = 800.
        Assert.Equal("筹码  800", s.TextAt("TopBar/Chips"));
        Assert.Equal((1000, 200), OnDisk());

        Esc(s);
        Assert.Equal(("离开牌桌", "这一局还没有结束。\n离开时，桌上的下注 200 会退还到你的筹码。", "继续游戏", "离开"), s.Box());
        s.Answer(ok: false);
        // Two seconds of game time at 60 frames a second, in which a settlement that was still
        // under way would show up in the log.
        s.Step(120);

        Assert.True(s.Engine.QuitRequested);
        Assert.Equal((1000, 0), OnDisk());
        // The session's log listener adds entries under this same lock, so the list must not be
        // walked without it.
        lock (s.Logs)
        {
            Assert.Contains(s.Logs, l => l.Level == LogLevel.Info && l.Message == "二十一点：离开牌桌，下注 200 已退还，筹码 1000");
            Assert.DoesNotContain(s.Logs, l => l.Message.StartsWith("二十一点结算", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Between_rounds_Esc_asks_the_same_and_the_window_closes_without_asking()
    {
        using var s = new GameSession(_data);
        s.SettleDown();

        // True lets the window close; during a round the handler returns false and the question
        // appears instead.
        Assert.True(s.Engine.App.CloseRequestHandler!());
        Assert.Empty(MessageBox.Showed);

        Esc(s);
        Assert.Equal(("离开牌桌", "要离开牌桌吗？你的筹码已经保存。", "继续游戏", "离开"), s.Box());
        s.Answer(ok: false);
        Assert.True(s.Engine.QuitRequested);
        Assert.Equal((1000, 0), OnDisk());
    }

    [Fact]
    public void The_close_button_during_a_round_asks_once_and_staying_keeps_the_round()
    {
        using var s = new GameSession(_data, seed: 29);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();

        Assert.False(s.Engine.App.CloseRequestHandler!());
        Esc(s);
        Esc(s);
        Assert.False(s.Engine.App.CloseRequestHandler!());
        // Box fails unless exactly one message box is showing, so this also proves that the two
        // close requests and two Esc presses did not stack questions.
        Assert.Equal("离开牌桌", s.Box().Title);

        s.Answer(ok: true);
        Assert.Empty(MessageBox.Showed);
        Assert.False(s.Engine.QuitRequested);
        // Staying leaves the saved round untouched: 1,000 chips, of which 100 are staked.
        Assert.Equal((1000, 100), OnDisk());
        // The round goes on where it was: seed 29 stands on its first two cards and wins.
        s.Click(s.ButtonAt("BottomBar/Stand"));
        s.SettleDown();
        Assert.Equal("你赢了！赢得 100", s.TextAt("Banner/Text"));
        Assert.Equal((1100, 0), OnDisk());
    }

    [Fact]
    public void A_process_killed_during_a_round_finds_the_stake_back_in_the_chips_at_the_next_start()
    {
        using (var first = new GameSession(_data, seed: 29))
        {
            first.SettleDown();
            first.Click(first.ButtonAt("BottomBar/Chip500"));
            first.Click(first.ButtonAt("BottomBar/Deal"));
            // The 500 chip adds to the standing bet of 100, so 600 is staked and 1,000 - 600 = 400
            // remain.
            Assert.Equal("筹码  400", first.TextAt("TopBar/Chips"));
            // Killed: no question, no leaving, the round never settles.
        }
        Assert.Equal((1000, 600), OnDisk());

        using var second = new GameSession(_data, seed: 29);
        second.SettleDown();

        // The saved 1,000 already included the 600, so the refund must end at 1,000 and not at
        // 1,600.
        Assert.Equal("筹码  1,000", second.TextAt("TopBar/Chips"));
        Assert.Equal((1000, 0), OnDisk());
        lock (second.Logs)
        {
            Assert.Single(second.Logs, l => l.Level == LogLevel.Info && l.Message == "二十一点：上次未结算的下注 600 已退还，筹码 1000");
        }
    }
}
