/*
 * Gives the ovrane-pack tool its command line: a root command with three subcommands that make a
 * signing key, pack a resources folder into a version, and compare two versions. Main parses the
 * arguments and invokes the chosen action, and nothing is read or written while the command tree
 * is being built. The actions only collect option values and print results; the work is done by
 * KeyGen, PackBuilder and VersionDiff. Run wraps the three actions and turns their outcome into
 * the exit code. The usual order of use is keygen, then build for two or more versions, then diff
 * on the same output folder.
 */
using System.CommandLine;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Spectre.Console;

namespace Ovrane.Pack;

/// <summary>Builds resource package versions for static hosting: keygen, build, diff.</summary>
public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    internal static RootCommand BuildCommand()
    {
        var root = new RootCommand("ovrane-pack: builds signed resource package versions that any static HTTP server can serve.");
        root.Subcommands.Add(KeygenCommand());
        root.Subcommands.Add(BuildVersionCommand());
        root.Subcommands.Add(DiffCommand());
        return root;
    }

    private static Command KeygenCommand()
    {
        // Shares DefaultKeyPath with the --key option of build, so a key made without --out is
        // found by a later build without --key. Changing one default alone would break that
        // pairing.
        var output = new Option<string>("--out") { Description = "Where the private key goes; outside every repository.", DefaultValueFactory = _ => DefaultKeyPath() };
        var publicOut = new Option<string?>("--public-out") { Description = "Also write the public key (PEM) to this file." };
        var force = new Option<bool>("--force") { Description = "Replace an existing key file." };
        var command = new Command("keygen", "Makes an ECDSA P-256 signing key pair and prints the public key for the launcher's deployment setting.") { output, publicOut, force };
        // Run's return value is the action's result, and Invoke hands it back through Main as the
        // process exit code.
        command.SetAction(parse => Run(() =>
        {
            string path = parse.GetValue(output)!;
            string publicPem = KeyGen.Generate(path, parse.GetValue(force));
            string? publicPath = parse.GetValue(publicOut);
            // Comes after Generate, so a PackException there leaves any existing public key file
            // as it was.
            if (publicPath is not null)
            {
                File.WriteAllText(publicPath, publicPem);
            }
            // The path is escaped because Spectre.Console reads square brackets as style tags; a
            // folder called "[old]" would otherwise be parsed as markup instead of printed.
            AnsiConsole.MarkupLine($"Private key written to [bold]{Markup.Escape(Path.GetFullPath(path))}[/] (owner read/write only). Keep it out of every repository.");
            AnsiConsole.MarkupLine($"Public key, for {PackageSettings.PublicKeyFileName} in the launcher's built-in folder or {PackageSettings.PublicKeyVariable}:");
            // Plain Console output keeps the PEM text exactly as generated, with no markup parsing
            // and no wrapping at the console's width, so it can be copied as it stands.
            Console.Write(publicPem);
        }));
        return command;
    }

    private static Command BuildVersionCommand()
    {
        var input = new Option<string>("--input") { Description = "The resources folder to pack.", Required = true };
        var output = new Option<string>("--output") { Description = "The folder a static server serves; the version goes below PLATFORM/PACKAGE.", Required = true };
        var version = new Option<string>("--version") { Description = "The new version's name (letters, digits, '.', '_', '-').", Required = true };
        var key = new Option<string>("--key") { Description = "The private signing key from keygen.", DefaultValueFactory = _ => DefaultKeyPath() };
        var rules = new Option<string?>("--rules") { Description = "A JSON file of grouping and tag rules." };
        var moduleKey = new Option<string?>("--module-key") { Description = $"The 16-character key that code modules are encrypted with; default: {ModuleCipher.KeyVariable}." };
        // Package and platform select the subfolder below the output folder. The diff command has
        // the same two defaults, so versions built without these options are also found without
        // them.
        var package = new Option<string>("--package") { DefaultValueFactory = _ => "Main" };
        var platform = new Option<string>("--platform") { DefaultValueFactory = _ => "Android" };
        var prefix = new Option<string>("--prefix") { Description = "What asset paths begin with.", DefaultValueFactory = _ => "Assets/HotUpdateResources" };
        var command = new Command("build", "Packs a resources folder into a new version: bundles, manifest, signature and version file.") { input, output, version, key, rules, moduleKey, package, platform, prefix };
        command.SetAction(parse => Run(() =>
        {
            // The null-forgiving marks rest on each of those options being required or having a
            // default factory. RulesFile and ModuleKey may stay null. For the module key the
            // option wins over the environment variable, and since ?? tests for null alone, an
            // option given as an empty string does not fall back to the variable.
            var options = new PackOptions
            {
                InputFolder = parse.GetValue(input)!,
                OutputFolder = parse.GetValue(output)!,
                Version = parse.GetValue(version)!,
                SigningKeyFile = parse.GetValue(key)!,
                RulesFile = parse.GetValue(rules),
                ModuleKey = parse.GetValue(moduleKey) ?? Environment.GetEnvironmentVariable(ModuleCipher.KeyVariable),
                Package = parse.GetValue(package)!,
                Platform = parse.GetValue(platform)!,
                PathPrefix = parse.GetValue(prefix)!,
            };
            // The null is only a placeholder: Start runs its callback to the end before returning,
            // so result is assigned by the time it is read. If Build throws, the exception leaves
            // Start and the lines that read result are skipped.
            PackResult result = null!;
            AnsiConsole.Status().Start("Packing…", context => result = PackBuilder.Build(options, line => context.Status(Markup.Escape(line))));
            AnsiConsole.MarkupLine($"Version [bold]{Markup.Escape(result.Manifest.Version)}[/] (sequence {result.Manifest.Sequence}) written to {Markup.Escape(result.Folder)}");
            AnsiConsole.MarkupLine($"{result.Manifest.Assets.Count} assets in {result.Manifest.Bundles.Count} bundles: {result.NewBundles} new ({result.NewBytes:N0} bytes), {result.ReusedBundles} kept from earlier versions.");
        }));
        return command;
    }

    private static Command DiffCommand()
    {
        var output = new Option<string>("--output") { Description = "The folder the versions were built into.", Required = true };
        var from = new Option<string>("--from") { Description = "The older version.", Required = true };
        var to = new Option<string>("--to") { Description = "The newer version.", Required = true };
        var package = new Option<string>("--package") { DefaultValueFactory = _ => "Main" };
        var platform = new Option<string>("--platform") { DefaultValueFactory = _ => "Android" };
        var command = new Command("diff", "Shows what changed between two versions and how many bytes a client on the older one downloads.") { output, from, to, package, platform };
        command.SetAction(parse => Run(() =>
        {
            string folder = parse.GetValue(output)!;
            // Both reads use the same folder, package and platform and differ only in the version.
            // The order matters to Compare: with the two swapped, added assets would be listed as
            // removed and the download would be the one for going back.
            PackageManifest older = PackBuilder.ReadManifest(folder, parse.GetValue(from)!, parse.GetValue(package)!, parse.GetValue(platform)!);
            PackageManifest newer = PackBuilder.ReadManifest(folder, parse.GetValue(to)!, parse.GetValue(package)!, parse.GetValue(platform)!);
            // Compare looks at which bundle holds an asset, not at the asset's own bytes, so a
            // file whose bundle differs between the versions is listed as changed even if its
            // content is the same.
            VersionDiff diff = VersionDiff.Compare(older, newer);
            var table = new Table().AddColumn("Change").AddColumn("Asset");
            foreach (string path in diff.Added)
            {
                table.AddRow("added", Markup.Escape(path));
            }
            foreach (string path in diff.Changed)
            {
                table.AddRow("changed", Markup.Escape(path));
            }
            foreach (string path in diff.Removed)
            {
                table.AddRow("removed", Markup.Escape(path));
            }
            // Without this test two versions with equal assets would print a table of headings and
            // no rows; the summary lines below are printed either way.
            if (table.Rows.Count > 0)
            {
                AnsiConsole.Write(table);
            }
            Console.WriteLine($"{diff.Added.Count} added, {diff.Changed.Count} changed, {diff.Removed.Count} removed.");
            // Counts whole bundles that the older version lacks, not single assets: if one changed
            // asset sits in a new bundle of 3,000 bytes, the figure is 3,000 however small the
            // asset is.
            Console.WriteLine($"A client on {older.Version} downloads {diff.DownloadBundles.Count} bundles, {diff.DownloadBytes:N0} bytes, to reach {newer.Version}.");
        }));
        return command;
    }

    /// <summary>
    /// Gives 0 when the action completes and 1 when it throws a PackException, whose message is
    /// shown without a stack trace. Exceptions of other types pass through unchanged, so a failure
    /// meant for the user to read has to be thrown as PackException.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("ovrane-pack: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Only works out a path and creates nothing. With XDG_CONFIG_HOME set to /cfg the result is
    /// /cfg/ovrane/pack-signing-key.pem; without it, the same two last parts go below .config in
    /// the user's profile folder.
    /// </summary>
    private static string DefaultKeyPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An empty variable counts as unset; Path.Combine would otherwise yield a relative path,
        // and the key would land below the current directory.
        string baseFolder = !string.IsNullOrEmpty(config) ? config : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseFolder, "ovrane", "pack-signing-key.pem");
    }
}
