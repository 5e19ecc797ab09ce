/*
 * Drives a real game session with pointer input and stepped frames, and checks what the player
 * sees between one state of the table and the next. SettleDown lets running movements finish; Step
 * and RunUntil stop in the middle of one so it can be measured. Fixed seeds choose hands whose
 * result is known when the player stands at once. The last two tests are about sound: the mute
 * setting across two sessions on one data folder, and play with the sound files missing.
 */
using System.Numerics;
using A_QMV.HotFix.Blackjack;
using Ovrane.Core;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Game.Tests;

/// <summary>What the table shows while it is touched and while things move: pressed looks, the long-press ring, chips in flight, the sound switch.</summary>
public sealed class TableFeedbackTests : IDisposable
{
    private readonly string _data = GameSession.NewDataFolder();

    public void Dispose()
    {
        try
        {
            // Takes the parent folder as well, which is also where the missing-sound test puts its
            // resources.
            Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// The pressed look is applied to the Face child, so that is what gets measured; the pointer is
    /// aimed at the button's own rectangle.
    /// </summary>
    private static Rect Face(Button button) => button.SceneObject.FindChild("Face")!.GetComponent<RectTransform>()!.ScreenRect;

    private static Color FaceColor(Button button) => button.SceneObject.FindChild("Face")!.GetComponent<Image>()!.Color;

    [Theory]
    [InlineData("BottomBar/Deal")]
    [InlineData("BottomBar/Chip50")]
    public void A_held_button_looks_pressed_until_it_is_let_go(string path)
    {
        using var s = new GameSession(_data);
        s.SettleDown();
        Button button = s.ButtonAt(path);
        Rect up = Face(button);
        Color colour = FaceColor(button);
        Vector2 at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        PointerInput pointer = s.Engine.Ui.Pointer;

        pointer.Move(PointerEventData.MouseLeft, at);
        pointer.Press(PointerEventData.MouseLeft, at);
        // The look is read after a frame has run, both here and after the release.
        s.Step();
        Rect down = Face(button);
        Assert.Equal(up.Width * PressLook.Scale, down.Width, 0.5f);
        // Screen Y grows upwards, so a face that has sunk has a smaller Y.
        Assert.True(down.Center.Y < up.Center.Y - 1, $"pressed {down} is not below {up}");
        // A drop of more than a tenth in either red or green is enough, which lets one check serve
        // buttons of different colours.
        Assert.True(FaceColor(button).R < colour.R * 0.9f || FaceColor(button).G < colour.G * 0.9f);

        pointer.Release(PointerEventData.MouseLeft, at);
        s.Step();
        // Compared exactly, so that repeated presses cannot leave the face a little smaller or
        // darker each time.
        Assert.Equal(up, Face(button));
        Assert.Equal(colour, FaceColor(button));
    }

    [Fact]
    public void The_ring_round_a_held_chip_fills_and_is_gone_when_let_go_early_or_when_everything_is_bet()
    {
        using var s = new GameSession(_data);
        s.SettleDown();
        // Buttons and rings are matched by index; the first chip is the 10, as the bet of 110
        // below shows.
        ButtonEventEx chip = s.View.ChipButtons[0];
        LongPressRing ring = s.View.PressRings[0];
        Vector2 at = chip.GetComponent<RectTransform>()!.ScreenRect.Center;
        PointerInput pointer = s.Engine.Ui.Pointer;

        pointer.Move(PointerEventData.MouseLeft, at);
        pointer.Press(PointerEventData.MouseLeft, at);
        s.Step(30);
        Assert.True(chip.SceneObject.FindChild("PressRing")!.ActiveSelf);
        // Thirty frames should fill about half the ring, so this range depends on the frame length
        // and on TableView.LongPressSeconds.
        Assert.InRange(ring.Progress, 0.4f, 0.6f);
        // Let go before the ring is full, the press counts as a plain click and adds 10 to the
        // standing bet of 100.
        pointer.Release(PointerEventData.MouseLeft, at);
        s.Step();
        Assert.False(chip.SceneObject.FindChild("PressRing")!.ActiveSelf);
        Assert.Equal("下注  110", s.TextAt("BetSpot/BetAmount"));

        // Just past the threshold: the long press bets all 1,000 chips, whatever was on the spot
        // before.
        s.Hold(chip, TableView.LongPressSeconds + 0.1f);
        Assert.False(chip.SceneObject.FindChild("PressRing")!.ActiveSelf);
        Assert.Equal("下注  1,000", s.TextAt("BetSpot/BetAmount"));
    }

    [Fact]
    public void A_placed_chip_flies_to_the_stack_and_the_table_is_busy_until_it_lands()
    {
        using var s = new GameSession(_data);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Chip500"));
        Assert.NotNull(s.Root.Find("Flights/FlyingChip"));
        // Checked while the chip is still in the air; the flight alone has to keep the game from
        // being idle.
        Assert.False(s.Game.IsIdle);
        s.SettleDown();

        Assert.Null(s.Root.Find("Flights/FlyingChip"));
        // 600: one 500 and one 100, the 500 at the bottom; the top chip says what it is.
        Assert.Equal(2, s.View.Spot.ChipCount);
        Assert.Equal("100", s.TextAt("BetSpot/Stack/Chip1/Value"));
    }

    // Seed 29 wins standing on its first two cards: 200 fly to the chip count. Seed 1 loses: the stake goes to the shoe.
    [Theory]
    [InlineData(29, "TopBar/ChipIcon", 2)]
    [InlineData(1, "Shoe", 1)]
    public void On_settling_the_chips_fly_from_the_spot_to_the_winner(int seed, string winner, int chips)
    {
        using var s = new GameSession(_data, seed: seed);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Stand"));
        // Stops at the first frame with a chip in flight, before any has landed, so that the
        // number of chips and the old count can still be read.
        s.RunUntil(() => s.Root.Find("Flights/FlyingChip") is not null);
        Vector2 spot = s.View.Spot.Rect.ScreenRect.Center;
        Vector2 target = s.Root.Find(winner)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // A win sends 200 as two chips; a loss sends the stake of 100 as one.
        Assert.Equal(chips, s.Root.Find("Flights")!.Children.Count);
        Assert.Equal(0, s.View.Spot.ChipCount);

        string before = s.TextAt("TopBar/Chips");
        Vector2 last = default;
        // Follows a chip frame by frame until none is left. The object is gone once it lands, so
        // last keeps the final position that could be seen.
        while (s.Root.Find("Flights/FlyingChip") is { } chip)
        {
            last = chip.GetComponent<RectTransform>()!.ScreenRect.Center;
            Assert.False(s.Game.IsIdle);
            // The count changes when the won chips reach it.
            Assert.Equal(before, s.TextAt("TopBar/Chips"));
            s.Step();
        }
        // Dealing took the stake of 100 from 1,000, leaving 900. The win adds 200 for 1,100; the
        // loss adds nothing.
        Assert.Equal(seed == 29 ? "筹码  1,100" : "筹码  900", s.TextAt("TopBar/Chips"));

        // The last position seen is a little short of the target, so it may be off by up to 15% of
        // the whole way.
        Assert.True(Vector2.Distance(last, target) < Vector2.Distance(spot, target) * 0.15f, $"the last chip was at {last}, the spot is at {spot}, the winner at {target}");
        // Back to betting, the next bet is on the spot again.
        s.SettleDown();
        Assert.Equal(1, s.View.Spot.ChipCount);
    }

    [Fact]
    public void Out_of_chips_after_a_lost_hand_the_question_waits_till_the_hand_has_been_seen()
    {
        // Seed 1 loses standing on its first two cards; 100 chips are the whole bet.
        using var s = new GameSession(_data, seed: 1, beforeStart: e => e.Settings.SetInt(ChipBank.SettingKey, 100));
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Stand"));
        // The banner marks the moment the result is shown; the wait is measured from here in
        // engine time, not by the clock on the wall.
        s.RunUntil(() => s.TextAt("Banner/Text") == "庄家赢了");
        float shown = s.Engine.Time.Time;

        s.RunUntil(() => MessageBox.Showed.Count > 0);

        // At least 1.5 seconds to look at the hand; the extra tenth leaves room for whole frames.
        Assert.InRange(s.Engine.Time.Time - shown, 1.5f, 1.6f);
        Assert.Equal("筹码用完了", s.Box().Title);
    }

    [Fact]
    public void The_shadow_of_a_turning_card_narrows_with_it()
    {
        using var s = new GameSession(_data, seed: 29);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();
        // The dealer's second card is the one dealt face down, so standing makes it turn over.
        CardView hole = s.View.DealerCards[1];
        s.Click(s.ButtonAt("BottomBar/Stand"));
        // Stops partway through the turn, when the card is drawn at less than half its width.
        s.RunUntil(() => hole.Rect.SizeDelta.X < TableArt.CardWidth * 0.5f);

        float squeeze = hole.Rect.SizeDelta.X / TableArt.CardWidth;
        // The shadow has to shrink by the same factor as the card: at 0.4 of the card's width it
        // should be 83.2 wide, give or take 1.
        Assert.Equal(208f * squeeze, hole.Shadow.SizeDelta.X, 1f);
        Rect card = hole.Rect.ScreenRect, shadow = hole.Shadow.ScreenRect;
        Assert.InRange(shadow.Center.X - card.Center.X, -0.5f, 4f);
    }

    [Fact]
    public void The_sound_switch_mutes_the_audio_and_is_kept_for_the_next_start()
    {
        // The block disposes the first session before the second one opens the same data folder.
        using (var first = new GameSession(_data))
        {
            first.SettleDown();
            Assert.False(first.Engine.Audio.Muted);
            first.Click(first.View.Mute);
            Assert.True(first.Engine.Audio.Muted);
            // Read from the stored settings and not from the running game, since the next start
            // depends on what was saved.
            Assert.Equal(1, TablePlayTests.OnDisk(_data, TableSounds.MutedKey));
            Assert.Same(first.View.Art.SpeakerMuted, ((Image)first.View.Mute.TargetGraphic!).Texture);
        }
        using var second = new GameSession(_data);
        second.SettleDown();
        Assert.True(second.Engine.Audio.Muted);
        second.Click(second.View.Mute);
        Assert.False(second.Engine.Audio.Muted);
        Assert.Same(second.View.Art.Speaker, ((Image)second.View.Mute.TargetGraphic!).Texture);
    }

    [Fact]
    public void A_missing_sound_is_named_once_and_the_table_plays_on_without_it()
    {
        string resources = GameSession.VariantResources("v2", Path.Combine(Path.GetDirectoryName(_data)!, "resources"));
        string sounds = Path.Combine(resources, "Assets", "HotUpdateResources", "Poker", "Blackjack", "Sounds");
        // Directory.Delete throws if the folder is absent, and the variant's resources may come
        // without one.
        if (Directory.Exists(sounds))
        {
            Directory.Delete(sounds, recursive: true);
        }
        using var s = new GameSession(_data, resources: resources);
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();

        // Adding an entry during the enumeration would make it throw, so the list is read under
        // its lock.
        lock (s.Logs)
        {
            // One warning is due for each sound, even those for winning or losing, although the
            // hand is still being played.
            foreach (TableSound sound in Enum.GetValues<TableSound>())
            {
                Assert.Single(s.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains($"Sounds/{sound}.wav", StringComparison.Ordinal));
            }
        }
        Assert.Empty(s.Errors());
        Assert.Equal("要牌还是停牌？", s.TextAt("Banner/Text"));
    }
}
