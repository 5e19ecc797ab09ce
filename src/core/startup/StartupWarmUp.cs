using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform;
using Ovrane.Platform.Net;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Core;

/// <summary>
/// Runs the code that the start-up road needs right after the opening fades once on made-up data,
/// on a worker, while the fades play: the HTTP clients (over in-memory connections), the JSON
/// contracts of the version check and of the manifest, the hash behind the machine code, the
/// manifest's key and signature check and the module cipher.
/// Their first real use on the main thread then finds them compiled and set up. Nothing here
/// touches the app's state, the network or the log, so the road does and shows exactly what it
/// did before, only sooner; a step that fails leaves that code cold and nothing else.
/// </summary>
internal static class StartupWarmUp
{
    private const string SampleReply = """{"errcode":0,"errmsg":"","body":{"updateType":1,"url":"http://127.0.0.1/res","desc":"","nFlag":0}}""";

    private static int _started;

    /// <summary>Starts the warm-up once per process; later calls do nothing. Returns the worker's task, or none.</summary>
    public static Task? Begin(Engine engine)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            return null;
        }
        string? publicKey = engine.Packages.Settings.ManifestPublicKey;
        return Task.Run(() => RunAsync(publicKey));
    }

    /// <summary>Lets the next <see cref="Begin"/> start the warm-up again, as in a new process.</summary>
    internal static void ResetForTests() => Interlocked.Exchange(ref _started, 0);

    internal static async Task RunAsync(string? publicKey)
    {
        // In the order the road needs them: the request of the version check comes first.
        try
        {
            _ = await HttpWarmUp.RunAsync(BaseNetCheckVersion.CheckVersionPath, "/res/Android/Main/Main.version").ConfigureAwait(false);
        }
        catch (Exception)
        {
            // As in Try below.
        }
        Try(VersionCheckRecords);
        Try(MachineCodeHash);
        Try(() => ManifestCheck(publicKey));
        Try(ModuleCipher);
    }

    private static void VersionCheckRecords()
    {
        string json = Json.Serialize(new BaseNetCheckVersion.NetPublic_CheckVersion { szMachineCode = "warm-up", szEngineVersion = "1.0.0" });
        _ = Encoding.UTF8.GetBytes(json);
        _ = Json.Deserialize<BaseNetCheckVersion.NetPublic_CheckVersion_Get>(SampleReply);
    }

    private static void MachineCodeHash() => _ = Convert.ToHexString(SHA256.HashData("warm-up"u8));

    private static void ManifestCheck(string? publicKey)
    {
        var manifest = new PackageManifest
        {
            Package = "Main",
            Version = "warm-up",
            Sequence = 1,
            Bundles = [new ManifestBundle { Name = "warm-up.raw", Size = 1, Sha256 = new string('0', 64) }],
            Assets = [new ManifestAsset { Path = "Assets/warm-up.txt", Bundle = "warm-up.raw" }],
        };
        byte[] bytes = manifest.ToBytes();
        using (ECDsa key = ManifestSignature.CreateKey())
        {
            _ = ManifestSignature.Verify(bytes, ManifestSignature.Sign(bytes, key), key);
        }
        if (!string.IsNullOrWhiteSpace(publicKey))
        {
            using ECDsa imported = ManifestSignature.ImportPublicKey(publicKey);
        }
        // Last, since a made-up manifest may well be refused once it has been read.
        _ = PackageManifest.Parse(bytes);
    }

    private static void ModuleCipher()
    {
        byte[] key = "warm-up-key-0001"u8.ToArray();
        _ = CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(new byte[48], key), key);
    }

    private static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
            // Only speed is at stake: the real code reports its own failures when it runs.
        }
    }
}
