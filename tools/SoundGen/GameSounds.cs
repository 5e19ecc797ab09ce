using Ovrane.Platform.Audio;

namespace Ovrane.SoundGen;

/// <summary>
/// The card table's sound effects, synthesised: noise shaped by filters for the card sounds, decaying
/// inharmonic modes for the ceramic chips, bell and soft tones for the end of a hand. Every random
/// choice comes from a fixed seed, so the files come out byte for byte the same.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 22_050;

    /// <summary>The loudest sample of every effect: −3 dBFS.</summary>
    public const double PeakLevel = 0.7079;

    // A chip's ring: the partials of a small ceramic disc (not harmonic), their levels and decay times.
    private static readonly double[] _chipModes = [3_150, 4_630, 6_870, 8_760];
    private static readonly double[] _chipLevels = [1.0, 0.75, 0.45, 0.25];
    private static readonly double[] _chipDecays = [0.030, 0.022, 0.014, 0.009];

    // A small bell's partials relative to its note, with their levels and decay times.
    private static readonly double[] _bellRatios = [1.0, 2.0, 3.01, 4.16, 5.43];
    private static readonly double[] _bellLevels = [1.0, 0.42, 0.22, 0.11, 0.05];
    private static readonly double[] _bellDecays = [0.35, 0.24, 0.16, 0.10, 0.07];

    public static IReadOnlyList<GeneratedSound> All() =>
    [
        new("Deal.wav", Finish("Deal", Deal())),
        new("Flip.wav", Finish("Flip", Flip())),
        new("Chip.wav", Finish("Chip", Chip())),
        new("ChipsWon.wav", Finish("ChipsWon", ChipsWon())),
        new("Win.wav", Finish("Win", Win(), fadeOut: 0.15)),
        new("Lose.wav", Finish("Lose", Lose(), fadeOut: 0.15)),
        new("Button.wav", Finish("Button", Button())),
    ];

    // A card slid across felt: noise through a band-pass whose centre rises as the card speeds up,
    // a soft grain from the cloth, then a dull tap as it lands.
    private static double[] Deal()
    {
        double[] s = Buffer(0.30);
        var noise = new NoiseSource(0xDEA1);
        var band = new Filter(SampleRate);
        var grain = new Filter(SampleRate);
        const double slide = 0.21;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Seconds(i);
            double progress = Math.Min(t / slide, 1.0);
            double centre = 900 * Math.Pow(3.4, progress);
            band.Step(noise.Next(), centre, 1.1);
            grain.Step(noise.Next(), 40, 0.707);
            double envelope = t < 0.05 ? Smooth(t / 0.05) : Math.Exp(-(t - 0.05) / 0.065);
            s[i] = band.Band * envelope * (1.0 + (6.0 * grain.Low));
        }
        AddTap(s, at: 0.205, level: 0.35, new NoiseSource(0x7A9));
        return s;
    }

    // A card turned over: a short flick of air, then the snap of the card hitting the cloth.
    private static double[] Flip()
    {
        double[] s = Buffer(0.12);
        var noise = new NoiseSource(0xF11B);
        var air = new Filter(SampleRate);
        var snap = new Filter(SampleRate);
        const double snapAt = 0.035;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Seconds(i);
            air.Step(noise.Next(), 2_500 + (20_000 * t), 0.9);
            double flick = 0.35 * air.Band * (t < snapAt ? Smooth(t / snapAt) : Math.Exp(-(t - snapAt) / 0.008));
            double body = 0;
            if (t >= snapAt)
            {
                double u = t - snapAt;
                snap.Step(noise.Next(), 1_800, 0.8);
                body = (snap.High * Math.Exp(-u / 0.005))
                    + (0.4 * Math.Sin(2 * Math.PI * 1_150 * u) * Math.Exp(-u / 0.007))
                    + (0.3 * Math.Sin(2 * Math.PI * 2_380 * u) * Math.Exp(-u / 0.005));
            }
            s[i] = flick + body;
        }
        return s;
    }

    // A chip set down: it lands, rocks, and lands again, each tick ringing the disc.
    private static double[] Chip()
    {
        double[] s = Buffer(0.20);
        var noise = new NoiseSource(0xC41);
        AddTick(s, at: 0.004, level: 1.0, pitch: 1.0, noise);
        AddTick(s, at: 0.058, level: 0.7, pitch: 1.035, noise);
        return s;
    }

    // Chips pushed to the winner: a run of ticks, thick in the middle, thinning out as the stack settles.
    private static double[] ChipsWon()
    {
        double[] s = Buffer(0.90);
        var noise = new NoiseSource(0x5EED);
        double at = 0.004;
        for (int k = 0; k < 15; k++)
        {
            double level = (k < 3 ? 0.6 + (0.13 * k) : 1.0 - (0.03 * (k - 3))) * noise.Between(0.75, 1.0);
            AddTick(s, at, level, pitch: noise.Between(0.9, 1.12), noise);
            at += k < 10 ? noise.Between(0.025, 0.05) : noise.Between(0.05, 0.09);
        }
        return s;
    }

    // A win: C, E, G and the octave above, rung like small bells.
    private static double[] Win()
    {
        double[] s = Buffer(1.10);
        double[] notes = [523.25, 659.26, 783.99, 1_046.50];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            AddBell(s, at: 0.09 * n, notes[n], level: last ? 1.0 : 0.75, sustain: last ? 1.2 : 0.9);
        }
        return s;
    }

    // A loss: G, E flat, C falling, soft round tones that swell in and fade.
    private static double[] Lose()
    {
        double[] s = Buffer(1.00);
        double[] notes = [392.00, 311.13, 261.63];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            AddSoftTone(s, at: 0.21 * n, notes[n], level: last ? 1.0 : 0.8, decay: last ? 0.32 : 0.2);
        }
        return s;
    }

    // A button: a quick, muted tick whose pitch drops as it dies, with a breath of noise.
    private static double[] Button()
    {
        double[] s = Buffer(0.06);
        var noise = new NoiseSource(0xB77);
        var soft = new Filter(SampleRate);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = Seconds(i);
            double hertz = 900 + (900 * Math.Exp(-t / 0.004));
            phase += 2 * Math.PI * hertz / SampleRate;
            soft.Step(noise.Next(), 3_000, 0.707);
            s[i] = (Math.Sin(phase) * Math.Exp(-t / 0.007)) + (0.4 * soft.Low * Math.Exp(-t / 0.002));
        }
        return s;
    }

    // One ceramic tick: a click of noise a millisecond long and the disc's modes ringing after it.
    private static void AddTick(double[] s, double at, double level, double pitch, NoiseSource noise)
    {
        var click = new Filter(SampleRate);
        int start = Index(at);
        int end = Math.Min(s.Length, start + Index(0.08));
        for (int i = start; i < end; i++)
        {
            double u = Seconds(i - start);
            click.Step(noise.Next(), 5_000, 0.707);
            double value = 0.8 * click.High * Math.Exp(-u / 0.0012);
            for (int m = 0; m < _chipModes.Length; m++)
            {
                value += _chipLevels[m] * Math.Sin(2 * Math.PI * _chipModes[m] * pitch * u) * Math.Exp(-u / _chipDecays[m]);
            }
            s[i] += level * value;
        }
    }

    // A card landing on felt: a dull thump and a puff of low noise.
    private static void AddTap(double[] s, double at, double level, NoiseSource noise)
    {
        var puff = new Filter(SampleRate);
        int start = Index(at);
        for (int i = start; i < s.Length; i++)
        {
            double u = Seconds(i - start);
            puff.Step(noise.Next(), 700, 0.707);
            double attack = Smooth(Math.Min(u / 0.002, 1.0));
            s[i] += level * attack * ((Math.Sin(2 * Math.PI * 170 * u) * Math.Exp(-u / 0.018)) + (1.5 * puff.Low * Math.Exp(-u / 0.01)));
        }
    }

    private static void AddBell(double[] s, double at, double hertz, double level, double sustain)
    {
        int start = Index(at);
        for (int i = start; i < s.Length; i++)
        {
            double u = Seconds(i - start);
            double value = 0;
            for (int p = 0; p < _bellRatios.Length; p++)
            {
                value += _bellLevels[p] * Math.Sin(2 * Math.PI * hertz * _bellRatios[p] * u) * Math.Exp(-u / (_bellDecays[p] * sustain));
            }
            s[i] += level * Smooth(Math.Min(u / 0.003, 1.0)) * value;
        }
    }

    private static void AddSoftTone(double[] s, double at, double hertz, double level, double decay)
    {
        int start = Index(at);
        const double swell = 0.03;
        for (int i = start; i < s.Length; i++)
        {
            double u = Seconds(i - start);
            double envelope = u < swell ? Smooth(u / swell) : Math.Exp(-(u - swell) / decay);
            double w = 2 * Math.PI * hertz * u;
            s[i] += level * envelope * (Math.Sin(w) + (0.25 * Math.Sin(2 * w)) + (0.06 * Math.Sin(3 * w)));
        }
    }

    // Fades both ends to silence so no click is heard where the sound starts or stops, and scales the
    // peak to the common level.
    private static AudioClip Finish(string name, double[] s, double fadeOut = 0.012)
    {
        int fadeIn = Math.Min(s.Length / 4, Index(0.001));
        int fadeOutLength = Math.Min(s.Length / 4, Index(fadeOut));
        for (int i = 0; i < fadeIn; i++)
        {
            s[i] *= Smooth((double)i / fadeIn);
        }
        for (int i = 0; i < fadeOutLength; i++)
        {
            s[s.Length - 1 - i] *= Smooth((double)i / fadeOutLength);
        }
        double peak = s.Max(Math.Abs);
        double gain = peak > 0 ? PeakLevel * 32767 / peak : 0;
        var samples = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            samples[i] = (short)Math.Round(s[i] * gain);
        }
        return new AudioClip(name, SampleRate, 1, samples);
    }

    private static double[] Buffer(double seconds) => new double[Index(seconds)];

    private static int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    private static double Seconds(int index) => (double)index / SampleRate;

    // 0 to 1 with a level start and end (raised cosine).
    private static double Smooth(double x) => 0.5 - (0.5 * Math.Cos(Math.PI * x));
}
