/*
 * Takes a small resource tree through the whole packaging path: PackBuilder turns it into signed
 * versions, a StaticFileServer offers the output folder, and PackageClient downloads, caches and
 * loads it. The constructor writes the input, the rules and the signing key, which must exist
 * before Build is called. Versions add up in one output folder, so the order of builds matters: a
 * second one reuses bundles of the first. Other tests look at the manifest, the encrypted code
 * module, the refusals, the command line and the path patterns on their own.
 */
using System.Text;
using Ovrane.Pack;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Testing.Http;
using Ovrane.Testing.Packages;

namespace Ovrane.Pack.Tests;

public sealed class PackEndToEndTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters, so sixteen bytes in UTF-8: the key size of AES-128. Build refuses
    /// a key of another length.
    /// </summary>
    private const string ModuleKey = "0123456789abcdef";
    /// <summary>
    /// Manifest paths carry this prefix, while the input folder and the rules use paths without it,
    /// such as Main/UI/a.txt.
    /// </summary>
    private const string Prefix = "Assets/HotUpdateResources/";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-tests", "pack-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// 70,000 is exactly 4,375 AES blocks of 16 bytes, so PKCS7 adds a whole block and the
    /// encrypted file has 70,016 bytes.
    /// </summary>
    private readonly byte[] _module = new byte[70_000];

    public PackEndToEndTests()
    {
        // A fixed seed gives the same module bytes on every run.
        new Random(5).NextBytes(_module);
        Write("Main/Scene/Game.scene.json", """{ "name": "Game", "objects": [ { "name": "Table" } ] }""");
        Write("Main/UI/a.txt", "alpha");
        Write("Main/UI/b.txt", "beta");
        Write("Poker/Table.txt", "table");
        for (int i = 0; i < 20; i++)
        {
            // The 00 format pads the number, so the files run from card00.txt to card19.txt.
            Write($"Main/Cards/card{i:00}.txt", $"card {i}");
        }
        Directory.CreateDirectory(Path.Combine(Input, "Main", "DLL"));
        File.WriteAllBytes(Path.Combine(Input, "Main", "DLL", "A_QMV.HotFix.dll"), _module);
        // The group puts both files under Main/UI into one bundle; files that match no group get a
        // bundle each. The tag rule marks only what lies under Poker.
        File.WriteAllText(Rules, """{ "Groups": [ { "Match": "Main/UI/**", "Bundle": "main-ui" } ], "Tags": [ { "Match": "Poker/**", "Tags": ["Poker"] } ] }""");
        // Generate writes the private key file that Build signs with and returns the public key
        // that the clients check against.
        PublicKey = KeyGen.Generate(KeyFile, overwrite: false);
    }

    private string Input => Path.Combine(_root, "res");

    private string Output => Path.Combine(_root, "out");

    private string KeyFile => Path.Combine(_root, "keys", "signing.pem");

    private string Rules => Path.Combine(_root, "rules.json");

    /// <summary>
    /// Shared by the successive clients of one test, so each finds what the one before it
    /// downloaded.
    /// </summary>
    private string Cache => Path.Combine(_root, "cache");

    private string PublicKey { get; }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_second_version_downloads_only_the_changed_bundles_and_an_offline_client_loads_everything()
    {
        // 25 files make 24 bundles: the scene, the poker table, the module and 20 cards have one
        // each, and a.txt and b.txt share one.
        PackResult v1 = Build("v1");
        Assert.Equal((1L, 24, 24, 0), (v1.Manifest.Sequence, v1.Manifest.Bundles.Count, v1.NewBundles, v1.ReusedBundles));
        using var server = new StaticFileServer(Output);
        string host = server.BaseUrl + "/Android/Main";

        using (var client = new PackageClient(PublicKey, Cache))
        {
            client.InitHost(host);
            ResourceDownloaderOperation downloader = client.Download(client.Prepare("Poker"));
            Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
            // An empty cache needs all 24 bundles, so asking for the Poker tag does not leave out
            // the untagged ones.
            Assert.Equal(24, downloader.TotalDownloadCount);
        }

        Write("Main/UI/a.txt", "alpha, second edition");
        Write("Main/Cards/card07.txt", "card seven, redrawn");
        PackResult v2 = Build("v2");
        // Two bundles are new, main-ui and the one of card07; the other 22 of 24 are taken over.
        Assert.Equal((2L, 2, 22), (v2.Manifest.Sequence, v2.NewBundles, v2.ReusedBundles));
        VersionDiff diff = VersionDiff.Compare(v1.Manifest, v2.Manifest);
        // b.txt counts as changed though its text is the same, because it shares a bundle with
        // a.txt and that bundle was replaced.
        Assert.Equal([Prefix + "Main/Cards/card07.txt", Prefix + "Main/UI/a.txt", Prefix + "Main/UI/b.txt"], diff.Changed.Order());
        Assert.Equal(v2.NewBytes, diff.DownloadBytes);
        string[] changedBundles = [.. diff.DownloadBundles.Select(b => b.Name).Order()];
        // Bundles of v1 stay in the folder after v2 is built, so a client still on v1 finds its
        // files.
        Assert.All(v1.Manifest.Bundles, b => Assert.True(File.Exists(Path.Combine(v2.Folder, b.Name))));

        // Marks where the second client's requests begin, since the server's list also holds those
        // of the first.
        int before = server.Requests.Count;
        using (var client = new PackageClient(PublicKey, Cache))
        {
            client.InitHost(host);
            // The version comes from the cache: the client is still on v1 here, although the host
            // already offers v2.
            Assert.Equal("v1", client.Package.GetPackageVersion());
            ResourceDownloaderOperation downloader = client.Prepare("Poker");
            Assert.Equal(changedBundles, downloader.FileNames.Order());
            Assert.Equal(diff.DownloadBytes, downloader.TotalDownloadBytes);
            client.Download(downloader);
            Assert.True(downloader.Status == OperationStatus.Succeed, downloader.Error);
        }
        // Keeps only bundle files and cuts each request down to its file name, so version and
        // manifest requests do not disturb the comparison.
        string[] fetched = [.. server.Requests.Skip(before).Where(r => r.EndsWith(".raw") || r.EndsWith(".bundle")).Select(r => r[(r.LastIndexOf('/') + 1)..]).Order()];
        Assert.Equal(changedBundles, fetched);

        // Stopped before the end of its using, so the offline client can get its data only from
        // the cache.
        server.Dispose();
        using var offline = new PackageClient(PublicKey, Cache);
        Assert.Equal(OperationStatus.Succeed, offline.Wait(offline.Package.InitializeAsync(new OfflineModeParameters())).Status);
        Assert.Equal("v2", offline.Package.GetPackageVersion());
        Assert.Equal("alpha, second edition", Text(offline, "Main/UI/a.txt"));
        Assert.Equal("card seven, redrawn", Text(offline, "Main/Cards/card07.txt"));
        Assert.Equal("table", Text(offline, "Poker/Table.txt"));
        // The packer adds .bytes to the module's name, and the client hands back the bytes still
        // encrypted; decrypting is up to the caller.
        byte[] encrypted = offline.Package.LoadRawFileSync(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes").GetRawFileData()!;
        Assert.Equal(_module, ModuleCipher.Decrypt(encrypted, ModuleKey));
        SceneHandle scene = offline.WaitHandle(offline.Package.LoadSceneAsync(Prefix + "Main/Scene/Game.scene.json"));
        Assert.Equal("Game", scene.SceneObject!.Name);
    }

    [Fact]
    public void Code_modules_are_encrypted_with_the_module_key_as_whole_files()
    {
        PackResult v1 = Build("v1");
        ManifestAsset module = v1.Manifest.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll.bytes")!;
        // A raw bundle is the asset itself without a container, so the file on disk can be
        // compared directly with the ciphertext.
        byte[] file = File.ReadAllBytes(Path.Combine(v1.Folder, module.Bundle));
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(ModuleKey);
        // Encrypted here with the platform's own AES, not with ModuleCipher, so an error made
        // equally in its two directions would still show.
        Assert.Equal(aes.EncryptEcb(_module, System.Security.Cryptography.PaddingMode.PKCS7), file);
        Assert.Equal((AssetTypes.Bytes, ManifestBundle.RawKind), (module.Type, v1.Manifest.FindBundle(module.Bundle)!.Kind));
        // The name without .bytes is not in the manifest, so a lookup by the input file's name
        // finds nothing.
        Assert.Null(v1.Manifest.FindAsset(Prefix + "Main/DLL/A_QMV.HotFix.dll"));
    }

    [Fact]
    public void Tags_and_groups_follow_the_rules()
    {
        PackageManifest manifest = Build("v1").Manifest;
        Assert.Equal(["Poker"], manifest.FindAsset(Prefix + "Poker/Table.txt")!.Tags);
        Assert.Empty(manifest.FindAsset(Prefix + "Main/UI/a.txt")!.Tags);
        // The bundle name starts with the group's name and an underscore; only that part is
        // compared, because the rest is not fixed by the rules.
        string ui = manifest.FindAsset(Prefix + "Main/UI/a.txt")!.Bundle;
        Assert.Equal(ui, manifest.FindAsset(Prefix + "Main/UI/b.txt")!.Bundle);
        Assert.StartsWith("main-ui_", ui);
        Assert.Equal(ManifestBundle.ArchiveKind, manifest.FindBundle(ui)!.Kind);
        Assert.Equal((AssetTypes.Scene, AssetTypes.Text), (manifest.FindAsset(Prefix + "Main/Scene/Game.scene.json")!.Type, manifest.FindAsset(Prefix + "Main/UI/a.txt")!.Type));
    }

    [Fact]
    public void Bad_input_gets_a_clear_error()
    {
        // The first build must succeed, as the refusal of a repeated version and the last check
        // both rest on it.
        Build("v1");
        Assert.Equal(
            $"The version \"v1\" exists already in \"{Path.Combine(Output, "Android", "Main")}\"; a version is never rebuilt, give the new one another name.",
            Assert.Throws<PackException>(() => Build("v1")).Message);
        Assert.StartsWith("The module key must be 16 characters", Assert.Throws<PackException>(() => Build("v2", moduleKey: "short")).Message);
        Assert.StartsWith("The version \"../v\" is refused", Assert.Throws<PackException>(() => Build("../v")).Message);
        Assert.StartsWith("The signing key would land inside the repository", Assert.Throws<PackException>(() => KeyGen.Generate(Path.Combine(RepositoryRoot(), "tools", "key.pem"), false)).Message);
        // The refusal has to come before anything is written, so no key file may be left in the
        // repository.
        Assert.False(File.Exists(Path.Combine(RepositoryRoot(), "tools", "key.pem")));
        // The constructor already made this key, and without overwrite it is refused, not
        // replaced.
        Assert.StartsWith("\"", Assert.Throws<PackException>(() => KeyGen.Generate(KeyFile, false)).Message);
        // The failed builds left the published version alone: clients are still pointed at v1.
        Assert.Equal("v1", File.ReadAllText(Path.Combine(Output, "Android", "Main", "Main.version")));
    }

    [Fact]
    public void The_command_line_builds_and_diffs()
    {
        // Console.Out belongs to the whole process, so it is put back in the finally block even if
        // an assertion fails.
        TextWriter original = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            string[] common = ["--input", Input, "--output", Output, "--key", KeyFile, "--rules", Rules, "--module-key", ModuleKey];
            Assert.Equal(0, Program.Main(["build", "--version", "v1", .. common]));
            Write("Main/UI/b.txt", "beta 2");
            Assert.Equal(0, Program.Main(["build", "--version", "v2", .. common]));
            Assert.Equal(0, Program.Main(["diff", "--output", Output, "--from", "v1", "--to", "v2"]));
            // v9 was never built; the command reports that through exit code 1 and does not let an
            // exception out of Main.
            Assert.Equal(1, Program.Main(["diff", "--output", Output, "--from", "v1", "--to", "v9"]));
        }
        finally
        {
            Console.SetOut(original);
        }
        PackageManifest v1 = PackBuilder.ReadManifest(Output, "v1");
        PackageManifest v2 = PackBuilder.ReadManifest(Output, "v2");
        long bytes = VersionDiff.Compare(v1, v2).DownloadBytes;
        // Only b.txt was edited, yet two assets changed, because a.txt moved with it into the new
        // main-ui bundle. For the same reason the download is a single bundle.
        Assert.Contains("0 added, 2 changed, 0 removed.", output.ToString());
        Assert.Contains($"A client on v1 downloads 1 bundles, {bytes:N0} bytes, to reach v2.", output.ToString());
    }

    [Theory]
    [InlineData("Main/UI/**", "Main/UI/a.txt", true)]
    [InlineData("Main/UI/**", "Main/UI/deep/a.txt", true)]
    [InlineData("Main/UI/**", "Main/UIX/a.txt", false)]
    [InlineData("**/*.png", "Main/a.png", true)]
    [InlineData("**/*.png", "a.png", true)]
    [InlineData("Main/*.txt", "Main/sub/a.txt", false)]
    [InlineData("Main/card?.txt", "Main/card1.txt", true)]
    public void Patterns_match_paths(string pattern, string path, bool matches) =>
        Assert.Equal(matches, PackRules.Matches(pattern, path));

    /// <summary>
    /// Only the version and the module key vary between calls; building v1 and then v2 into the
    /// same output is what makes reuse possible.
    /// </summary>
    private PackResult Build(string version, string moduleKey = ModuleKey) => PackBuilder.Build(new PackOptions
    {
        InputFolder = Input,
        OutputFolder = Output,
        Version = version,
        SigningKeyFile = KeyFile,
        RulesFile = Rules,
        ModuleKey = moduleKey,
    });

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so the same call also serves to
    /// edit the input between two builds.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(Input, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Gives "(not loaded)" when there is no text asset, so a failed load shows up as a readable
    /// mismatch in the assertion.
    /// </summary>
    private static string Text(PackageClient client, string relative) =>
        client.Package.LoadAssetSync<TextAsset>(Prefix + relative).GetAssetObject<TextAsset>()?.Text ?? "(not loaded)";

    // The repository this test file is in.
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", ".."));
}
