/*
 * Checks how the audio service turns volume, mute and play requests into calls on its output,
 * without a real sound device. The constructor hands the service a RecordingOutput, which notes
 * calls as short texts; tests compare the whole list, so an extra call fails as surely as a
 * missing one. Setting FailWith makes the output throw instead, which shows how the service gives
 * up a broken device. The test of a missing device uses a second TestEngine whose output is left
 * as it was.
 */
using System.Globalization;
using Ovrane.Platform.Audio;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Audio;

public sealed class AudioServiceTests : IDisposable
{
    private static readonly AudioClip _chip = new("Chip", 22_050, 1, [0, 100, 0]);
    private static readonly AudioClip _theme = new("Theme", 22_050, 1, [0, 50, 0]);

    private readonly TestEngine _t = new();
    private readonly RecordingOutput _output = new();

    public AudioServiceTests()
    {
        Audio.UseOutput(_output);
    }

    private AudioService Audio => _t.Engine.Audio;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Both factors are clamped to 0–1 before they are multiplied: 2 and 0.5 give 0.5, not 1, and
    /// 0.5 and 3 give 0.5 as well. A null means that an effect without volume does not reach the
    /// output at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, "play Chip 1")]
    [InlineData(0.5f, 0.5f, "play Chip 0.25")]
    [InlineData(2f, 0.5f, "play Chip 0.5")]
    [InlineData(0.5f, 3f, "play Chip 0.5")]
    [InlineData(float.NaN, 1f, null)]
    [InlineData(-1f, 1f, null)]
    [InlineData(1f, 0f, null)]
    public void An_effect_plays_at_its_volume_times_the_master_volume_both_clamped(float master, float volume, string? heard)
    {
        Audio.Volume = master;
        Audio.Play(_chip, volume);

        // NaN fails this check too, since it sorts below every number.
        Assert.InRange(Audio.Volume, 0f, 1f);
        Assert.Equal(heard is null ? [] : [heard], _output.Calls);
    }

    [Fact]
    public void Mute_drops_effects_and_silences_the_music_that_plays_on_until_unmuted()
    {
        Audio.Volume = 0.5f;
        Audio.PlayMusic(_theme, volume: 0.8f);
        Audio.Muted = true;
        Audio.Play(_chip);
        Audio.Muted = false;
        Audio.Play(_chip);

        // Music sounds at 0.5 × 0.8 = 0.4 and returns to that after the mute. The effect played
        // while muted leaves no entry and is not made up for later.
        Assert.Equal(["music Theme loop 0.4", "music volume 0", "music volume 0.4", "play Chip 0.5"], _output.Calls);
    }

    [Fact]
    public void Music_started_while_muted_starts_unheard_and_the_master_volume_scales_it_later()
    {
        Audio.Muted = true;
        Audio.PlayMusic(_theme, loop: false, volume: 0.5f);
        Audio.Volume = 0.2f;
        Audio.Muted = false;
        Audio.Volume = 1f;
        Audio.StopMusic();

        // The volume change made under mute still sends a 0, and unmuting then applies it: 0.2 ×
        // 0.5 = 0.1. Music starts even when muted, so it has moved on by the time it is heard.
        Assert.Equal(["music Theme once 0", "music volume 0", "music volume 0.1", "music volume 0.5", "stop music"], _output.Calls);
    }

    [Fact]
    public void The_engine_feeds_the_output_once_a_frame()
    {
        _t.Step(3);

        Assert.Equal(["update", "update", "update"], _output.Calls);
    }

    [Fact]
    public void A_new_output_closes_the_one_before()
    {
        var next = new RecordingOutput();

        Audio.UseOutput(next);
        Audio.Play(_chip);

        Assert.Equal(["dispose"], _output.Calls);
        Assert.Equal(["play Chip 1"], next.Calls);
    }

    [Fact]
    public void Without_a_device_the_service_says_once_that_the_app_is_silent_however_often_it_plays()
    {
        using var t = new TestEngine();
        Assert.True(t.Engine.Audio.IsSilent);

        // A frame without any sound must not report the silence; the first play request does.
        t.Step();
        Assert.Empty(t.Lines(LogLevel.Info));
        for (int i = 0; i < 5; i++)
        {
            t.Engine.Audio.Play(_chip);
            t.Engine.Audio.PlayMusic(_theme);
            t.Step();
        }

        Assert.Equal(["Audio: no sound device; the app runs silent."], t.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_device_that_plays_says_nothing_about_silence()
    {
        Audio.Play(_chip);
        Audio.PlayMusic(_theme);

        Assert.False(Audio.IsSilent);
        Assert.Empty(_t.Logs);
    }

    [Fact]
    public void A_failing_device_is_logged_once_closed_and_the_game_goes_on_silent()
    {
        _output.FailWith = new InvalidOperationException("the device went away");

        Audio.Play(_chip);
        Audio.PlayMusic(_theme);
        _t.Step(2);
        Audio.Muted = true;

        // The first Play meets the exception. The music, the frames and the mute that follow no
        // longer reach the device, or there would be more than one entry.
        LogEntry failure = Assert.Single(_t.Logs);
        Assert.Equal((LogLevel.Exception, "Audio: the sound device failed; the app runs silent from now on.", "the device went away"),
            (failure.Level, failure.Message, failure.Exception!.Message));
        Assert.True(Audio.IsSilent);
        Assert.Equal(["dispose"], _output.Calls);
    }

    [Fact]
    public void A_disposed_service_closes_its_device_and_stays_quietly_silent()
    {
        Audio.Dispose();
        // Playing after disposal must neither throw nor log the line about a missing sound device.
        Audio.Play(_chip);

        Assert.Equal(["dispose"], _output.Calls);
        Assert.True(Audio.IsSilent);
        Assert.Empty(_t.Logs);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Calls { get; } = [];

        public Exception? FailWith { get; set; }

        /// <summary>
        /// False, so the service takes this for a device that can be heard and does not report
        /// silence.
        /// </summary>
        public bool IsSilent => false;

        public void Play(AudioClip clip, float volume) => Record($"play {clip.Name} {Number(volume)}");

        public void PlayMusic(AudioClip clip, bool loop, float volume) => Record($"music {clip.Name} {(loop ? "loop" : "once")} {Number(volume)}");

        public void SetMusicVolume(float volume) => Record($"music volume {Number(volume)}");

        public void StopMusic() => Record("stop music");

        public void Update() => Record("update");

        /// <summary>
        /// Goes past Record, so closing is noted even when FailWith is set.
        /// </summary>
        public void Dispose() => Calls.Add("dispose");

        /// <summary>
        /// Rounding hides float noise in the products, and the invariant culture keeps the decimal
        /// point whatever the machine's language.
        /// </summary>
        private static string Number(float value) => Math.Round(value, 4).ToString(CultureInfo.InvariantCulture);

        private void Record(string call)
        {
            // Throws before the call is noted, so a failed call leaves no entry in Calls.
            if (FailWith is not null)
            {
                throw FailWith;
            }
            Calls.Add(call);
        }
    }
}
