/*
 * Checks the game's wave files in two ways. One test loads every .wav under the game's Assets
 * folder through the asset manager of a running session and collects whatever Faults finds wrong
 * with the decoded samples. The other needs no session: it compares the Blackjack sounds folder,
 * by file names and then by bytes, with what the generator produces.
 */
using Ovrane.Core;
using Ovrane.Platform.Audio;
using Ovrane.Platform.Packages.Loading;
using Ovrane.SoundGen;

namespace Ovrane.Game.Tests;

/// <summary>The table's sounds as they ship in the game's package: loadable, short, audible, clean at the ends, and as the generator makes them.</summary>
public sealed class SoundAssetTests : IDisposable
{
    private const string SoundsFolder = "Assets/HotUpdateResources/Poker/Blackjack/Sounds";

    // −12 dBFS: quieter than this an effect is lost under the others.
    private const int AudiblePeak = 8_231;

    // 1% of full scale: a first or last sample above this is heard as a click.
    private const int NearZero = 328;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _data = GameSession.NewDataFolder();

    public void Dispose()
    {
        try
        {
            // The parent goes too, with anything placed beside the data folder. A test that never
            // created the folder ends in the catch.
            Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public async Task Every_sound_of_the_package_loads_as_a_short_clean_audible_mono_clip()
    {
        // Asset paths are relative to the game folder and use forward slashes on every platform;
        // ordinal sorting keeps the order of the report stable.
        string[] paths = [.. Directory.EnumerateFiles(Path.Combine(GameSession.GameFolder, "Assets"), "*.wav", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(GameSession.GameFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];
        // Without this, a wrong folder would leave the loop nothing to check and the test would
        // pass.
        Assert.NotEmpty(paths);
        using var s = new GameSession(_data, expectTable: false);

        // Faults are gathered over all the files, so one run names every bad sound and not just
        // the first.
        var faults = new List<string>();
        foreach (string path in paths)
        {
            Task<(AudioClip?, AssetHandle)> load = AssetMgr.LoadAsyncWithHandle<AudioClip>(path);
            // Loading advances as the session steps, so frames are run until the task is done.
            s.RunUntil(() => load.IsCompleted, $"{path} did not load.");
            // Already complete: the await does not leave the main thread.
            (AudioClip? clip, AssetHandle handle) = await load;
            if (clip is null)
            {
                faults.Add($"{path}: {handle.LastError}");
                continue;
            }
            faults.AddRange(Faults(clip).Select(f => $"{path}: {f}"));
            handle.Release();
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void The_generator_makes_the_committed_sounds_byte_for_byte_and_no_others()
    {
        string folder = Path.Combine(GameSession.GameFolder, SoundsFolder.Replace('/', Path.DirectorySeparatorChar));
        IReadOnlyList<GeneratedSound> sounds = GameSounds.All();

        // The literal list pins the names themselves; the next assertion ties the same folder to
        // the generator, so adding a sound means changing both.
        Assert.Equal(["Button.wav", "Chip.wav", "ChipsWon.wav", "Deal.wav", "Flip.wav", "Lose.wav", "Win.wav"],
            Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(sounds.Select(x => x.FileName).Order(StringComparer.Ordinal), Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (GeneratedSound sound in sounds)
        {
            byte[] committed = File.ReadAllBytes(Path.Combine(folder, sound.FileName));
            Assert.True(committed.AsSpan().SequenceEqual(WaveFile.Encode(sound.Clip)), $"{sound.FileName} differs from what the generator makes; run tools/SoundGen again.");
        }
    }

    private static IEnumerable<string> Faults(AudioClip clip)
    {
        short[] x = clip.Samples;
        if (clip.Channels != 1)
        {
            yield return $"{clip.Channels} channels, not mono";
        }
        if (clip.Seconds is < 0.05f or > 1.5f)
        {
            yield return $"{clip.Seconds:0.000} s long, outside 0.05–1.5 s";
        }
        // An empty clip has no peak and no first or last sample; going on would throw.
        if (x.Length == 0)
        {
            yield break;
        }
        // Widened to int first, because Math.Abs throws on a short of -32768.
        int peak = x.Max(v => Math.Abs((int)v));
        if (peak < AudiblePeak)
        {
            // Math.Max keeps a silent clip from taking the logarithm of zero; it is reported as
            // about -90.3 dBFS.
            yield return $"peak {20 * Math.Log10(Math.Max(peak, 1) / 32768.0):0.0} dBFS, too quiet";
        }
        for (int i = 1; i < x.Length; i++)
        {
            // A single sample at full scale is allowed. Two in a row count as clipping, and only
            // the first such place is reported.
            if (IsFullScale(x[i - 1]) && IsFullScale(x[i]))
            {
                yield return $"clipped at sample {i - 1}";
                break;
            }
        }
        if (Math.Abs((int)x[0]) > NearZero || Math.Abs((int)x[^1]) > NearZero)
        {
            yield return $"starts at {x[0]} and ends at {x[^1]}, not near zero";
        }
    }

    private static bool IsFullScale(short sample) => sample is >= short.MaxValue or <= -short.MaxValue;
}
