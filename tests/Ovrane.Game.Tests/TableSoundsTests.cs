using A_QMV.HotFix.Blackjack;
using Ovrane.Platform.Audio;

namespace Ovrane.Game.Tests;

/// <summary>The sounds the table plays through the engine's audio, in the order a round makes them.</summary>
public sealed class TableSoundsTests : IDisposable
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

    /// <summary>A sound device that writes down what it is asked to play.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Played { get; } = [];

        public bool IsSilent => false;

        public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);

        public void PlayMusic(AudioClip clip, bool loop, float volume)
        {
        }

        public void SetMusicVolume(float volume)
        {
        }

        public void StopMusic()
        {
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_round_deals_turns_wins_and_clicks_with_its_sounds_and_the_switch_silences_them()
    {
        var output = new RecordingOutput();
        using var s = new GameSession(_data, seed: 29, beforeStart: e =>
        {
            e.Audio.UseOutput(output);
            BlackjackGame.SoundsForTests = Enum.GetValues<TableSound>().ToDictionary(t => t, t => new AudioClip(t.ToString(), 8000, 1, new short[80]));
        });
        s.SettleDown();

        s.Click(s.ButtonAt("BottomBar/Chip10"));
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();
        s.Click(s.ButtonAt("BottomBar/Stand"));
        s.SettleDown();

        // Seed 29 wins standing on its first two cards, so the dealer only turns his hole card.
        Assert.Equal(["Chip", "Button", "Deal", "Deal", "Deal", "Deal", "Button", "Flip", "Win", "ChipsWon"], output.Played);

        output.Played.Clear();
        s.Click(s.View.Mute);
        s.Click(s.ButtonAt("BottomBar/Deal"));
        s.SettleDown();
        Assert.Empty(output.Played);
        s.Click(s.View.Mute);
        Assert.Equal(["Button"], output.Played);
    }
}
