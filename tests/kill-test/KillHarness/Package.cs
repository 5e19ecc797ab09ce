/*
 * Stages a folder of resources, has the external pack tool make a key pair and then pack that
 * folder, and reads the resulting manifest back. Build drives the sequence: the copies and random
 * files must be in place before the pack run reads them, and the staging folder goes once packing
 * has succeeded. Sizes and contents are drawn from the caller's Random, so the order of draws is
 * part of what a seed reproduces. ReadBundles and Sha256Of also serve Program, which measures the
 * launcher's cache against them. A failing tool run throws InvalidOperationException, which Main
 * turns into exit code 1.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ovrane.KillTest;

/// <summary>A bundle as the manifest lists it.</summary>
internal sealed record Bundle(string Name, long Size, string Sha256);

/// <summary>
/// The large package of the test: the game's resources and its module, as the local stack packs
/// them, plus a few hundred bundles of seeded random bytes (incompressible, of uneven sizes, a few
/// of them large enough that one file spans several kills), packed and signed by the pack tool
/// with a key made for this run.
/// </summary>
internal static partial class Package
{
    /// <summary>
    /// The pack tool gets this value, the manifest's file name is built from it, and the final
    /// check looks for it in active.json.
    /// </summary>
    public const string Version = "kill-1";

    /// <summary>
    /// Expects no earlier files under the work folder's resources: File.Copy without overwrite and
    /// FileMode.CreateNew both throw when the target exists.
    /// </summary>
    public static (string PublicKeyPem, Bundle[] Bundles, string ManifestFile) Build(Options options, Random random, Action<string> say)
    {
        string resources = Path.Combine(options.Work, "resources");
        string keys = Path.Combine(options.Work, "keys");
        Directory.CreateDirectory(keys);
        CopyFolder(options.GameResources, resources);
        string dll = Path.Combine(resources, "Main", "DLL");
        Directory.CreateDirectory(dll);
        File.Copy(options.GameModule, Path.Combine(dll, Path.GetFileName(options.GameModule)));
        string symbols = Path.ChangeExtension(options.GameModule, ".pdb");
        if (File.Exists(symbols))
        {
            File.Copy(symbols, Path.Combine(dll, Path.GetFileName(symbols)));
        }

        long[] sizes = BlobSizes(options, random);
        string blobs = Path.Combine(resources, "KillTest", "Blobs");
        Directory.CreateDirectory(blobs);
        byte[] buffer = new byte[1 << 20];
        for (int i = 0; i < sizes.Length; i++)
        {
            using var file = new FileStream(Path.Combine(blobs, $"Blob{i:000}.bytes"), FileMode.CreateNew, FileAccess.Write);
            // Writes in parts of at most 1 MiB, the last one shorter: 2.5 MiB goes out as 1, 1 and
            // 0.5 MiB. Memory use thus stays at one buffer however large the file.
            for (long left = sizes[i]; left > 0;)
            {
                int part = (int)Math.Min(buffer.Length, left);
                random.NextBytes(buffer.AsSpan(0, part));
                file.Write(buffer, 0, part);
                left -= part;
            }
        }
        say($"resources: the game's files and module plus {sizes.Length} random files, {Program.Mib(sizes.Sum())}");

        string key = Path.Combine(keys, "signing-key.pem");
        string publicKey = Path.Combine(keys, "signing-key.pub.pem");
        Tool(options, ["keygen", "--out", key, "--public-out", publicKey], null);
        string moduleKey = ModuleKey(options);
        Tool(options, ["build", "--input", resources, "--output", options.Packages, "--version", Version, "--key", key], moduleKey);
        Directory.Delete(resources, recursive: true);

        string manifest = Path.Combine(options.Packages, "Android", "Main", $"Main_{Version}.manifest.json");
        return (File.ReadAllText(publicKey), ReadBundles(manifest), manifest);
    }

    public static Bundle[] ReadBundles(string manifestFile)
    {
        using JsonDocument manifest = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
        // The collection expression runs the query to its end here, while the JsonDocument is
        // still open; a lazy result would read it after disposal.
        return [.. manifest.RootElement.GetProperty("Bundles").EnumerateArray().Select(b => new Bundle(
            b.GetProperty("Name").GetString()!,
            b.GetProperty("Size").GetInt64(),
            b.GetProperty("Sha256").GetString()!))];
    }

    /// <summary>
    /// Gives lower-case hex, which callers compare with the manifest's text by plain equality, so
    /// letter case matters. The file is hashed as a stream, not loaded whole.
    /// </summary>
    public static string Sha256Of(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return Convert.ToHexStringLower(SHA256.HashData(file));
    }

    // A few large files (12-24 MiB) and many small to middling ones filling up the rest.
    private static long[] BlobSizes(Options options, Random random)
    {
        // The cast comes before the shift because 2048 MiB already overflows an int.
        long target = (long)options.PackageMib << 20;
        int large = Math.Max(1, options.Files / 50);
        var sizes = new List<long>();
        for (int i = 0; i < large; i++)
        {
            sizes.Add(random.NextInt64(12L << 20, 24L << 20));
        }
        int rest = options.Files - large;
        // With 300 files and 300 MiB, 6 large files take about 108 MiB, leaving some 0.65 MiB on
        // average for the other 294. The 8 KiB floor covers large files that use up the target, as
        // with a 1 MiB package, which then comes out bigger than asked.
        long average = Math.Max(8 << 10, (target - sizes.Sum()) / Math.Max(1, rest));
        for (int i = 0; i < rest; i++)
        {
            // The range is centred on the average, and the floor above keeps it valid: at 8 KiB it
            // runs from 4 to 12 KiB.
            sizes.Add(random.NextInt64(4 << 10, 2 * average - (4 << 10)));
        }
        // Shuffles by random keys, so the large files are scattered over the blob numbers instead
        // of coming first.
        return [.. sizes.OrderBy(_ => random.Next())];
    }

    /// <summary>
    /// Takes the key from the configuration beside the launcher, so that the module is packed with
    /// the key this launcher is configured with.
    /// </summary>
    private static string ModuleKey(Options options)
    {
        string config = File.ReadAllText(Path.Combine(Path.GetDirectoryName(options.Launcher)!, "BuiltIn", "Resources", "AppConfig.asset.json"));
        Match key = ModuleKeyPattern().Match(config);
        return key.Success ? key.Groups[1].Value : throw new InvalidOperationException("the launcher's AppConfig.asset.json has no DLL_Key.");
    }

    private static void Tool(Options options, string[] arguments, string? moduleKey)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(options.PackTool);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        if (moduleKey is not null)
        {
            start.Environment["OVRANE_MODULE_KEY"] = moduleKey;
        }
        using Process tool = Process.Start(start)!;
        // Both pipes are drained before the wait; a tool that filled an unread pipe would block
        // and WaitForExit would not return.
        Task<string> output = tool.StandardOutput.ReadToEndAsync();
        Task<string> errors = tool.StandardError.ReadToEndAsync();
        tool.WaitForExit();
        if (tool.ExitCode != 0)
        {
            throw new InvalidOperationException($"ovrane-pack {arguments[0]} ended with exit code {tool.ExitCode}:\n{output.Result}{errors.Result}");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            // Tests the path relative to the source, so a dot folder above the source does not
            // matter: ".git/config" is skipped, "Main/a.json" is copied.
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            {
                continue;
            }
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The key must start its line, and a value holding a quote or backslash does not match.
    /// </summary>
    [GeneratedRegex("(?m)^\\s*\"DLL_Key\"\\s*:\\s*\"([^\"\\\\]*)\"")]
    private static partial Regex ModuleKeyPattern();
}
