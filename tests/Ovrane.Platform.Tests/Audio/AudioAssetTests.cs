/*
 * Loads sounds through the package system from real files. The constructor writes one good and one
 * cut WAV file into a temporary project, runs a simulated build over it and initialises the
 * package from the manifest, so the files and the development folder must be in place before the
 * build. Each test instance has a folder of its own, named by a GUID, which Dispose deletes.
 */
using Ovrane.Platform.Audio;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Testing.Packages;

namespace Ovrane.Platform.Tests.Audio;

public sealed class AudioAssetTests : IDisposable
{
    private const string Sounds = "Assets/HotUpdateResources/Main/Sounds/";

    private readonly string _project = Path.Combine(Path.GetTempPath(), "ovrane-tests", "sounds-" + Guid.NewGuid().ToString("N"));
    private readonly PackageClient _client = new(null);

    public AudioAssetTests()
    {
        string folder = Path.Combine(_project, "Assets", "HotUpdateResources", "Main", "Sounds");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Tick.wav"), WaveFile.Encode(new AudioClip("Tick", 8_000, 1, [0, 9, -9, 0])));
        byte[] cut = WaveFile.Encode(new AudioClip("Cut", 8_000, 1, [1, 2, 3]));
        // The header still counts 44 + 6 = 50 bytes while 48 reach the disk, the two numbers the
        // error message quotes.
        File.WriteAllBytes(Path.Combine(folder, "Cut.wav"), cut[..^2]);
        _client.Manager.Settings.DevelopmentFolder = _project;
        string manifest = _client.Manager.SimulateBuild("Main");
        _client.Wait(_client.Package.InitializeAsync(new SimulateModeParameters { SimulateManifestFilePath = manifest }));
    }

    public void Dispose()
    {
        // The client goes first, so the folder is not removed under a client still in use.
        _client.Dispose();
        Directory.Delete(_project, recursive: true);
    }

    [Fact]
    public void A_wav_file_of_the_package_loads_as_a_clip_in_the_background()
    {
        AssetHandle handle = _client.WaitHandle(_client.Package.LoadAssetAsync<AudioClip>(Sounds + "Tick.wav"));

        AudioClip clip = handle.GetAssetObject<AudioClip>()!;
        Assert.Equal(("Tick", 8_000), (clip.Name, clip.SampleRate));
        Assert.Equal([0, 9, -9, 0], clip.Samples);
    }

    [Fact]
    public void A_damaged_wav_file_fails_its_load_with_the_reason()
    {
        AssetHandle handle = _client.WaitHandle(_client.Package.LoadAssetAsync<AudioClip>(Sounds + "Cut.wav"));

        // The cast gives null a type, which the tuple needs.
        Assert.Equal((OperationStatus.Failed, (object?)null), (handle.Status, handle.AssetObject));
        Assert.Equal($"The asset \"{Sounds}Cut.wav\" is damaged: The sound \"Cut\" cannot be read: its header says 50 bytes but the file has 48.", handle.LastError);
    }
}
