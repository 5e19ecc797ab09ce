/*
 * Drives the real sound device through effects, looping and single music, volume and stop,
 * checking that nothing throws or is logged. Where no device opens, TryOpen gives null and the
 * test ends after checking that this was not logged either.
 */
using Ovrane.Platform.Audio;
using Ovrane.Platform.Backends.Window;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Audio;

public sealed class RaylibAudioOutputTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Opening_the_sound_device_gives_an_output_that_plays_or_nothing_and_never_throws()
    {
        using RaylibAudioOutput? output = RaylibAudioOutput.TryOpen(_t.Engine.Logger);
        if (output is null)
        {
            Assert.Empty(_t.Logs);
            return;
        }

        // A tenth of a second of a 440 Hz square wave, played over itself past the voices one clip has.
        var tone = new AudioClip("Tone", 22_050, 1, [.. Enumerable.Range(0, 2_205).Select(i => (short)(i / 25 % 2 == 0 ? 4_000 : -4_000))]);
        // 8,820 samples are 4,410 stereo frames, a tenth of a second, in a format unlike the
        // tone's.
        var stereo = new AudioClip("Wide", 44_100, 2, new short[8_820]);
        Assert.False(output.IsSilent);
        for (int i = 0; i < RaylibAudioOutput.VoicesPerClip + 2; i++)
        {
            output.Play(tone, 0.1f);
        }
        output.Play(new AudioClip("Empty", 22_050, 1, []), 1f);
        output.PlayMusic(tone, loop: true, 0.1f);
        output.SetMusicVolume(0f);
        output.Update();
        // Replaces music that is still playing, with no StopMusic between.
        output.PlayMusic(stereo, loop: false, 0.1f);
        output.Update();
        output.StopMusic();
        // An update must also cope with having no music to feed.
        output.Update();
        Assert.Empty(_t.Logs);
    }
}
