using System.Runtime.CompilerServices;
using Ovrane.Reliability.Tests.Corpus;
using Ovrane.Reliability.Tests.Targets;
using Xunit.Abstractions;

namespace Ovrane.Reliability.Tests;

/// <summary>
/// The bad-input corpus: every input of every target goes through the real parser or consumer
/// and must end in a clear error (or, for the version check and the package update, the box with
/// a way on), or be read as the valid input it still is. Never a crash, never a hang.
/// </summary>
public sealed class BadInputCorpusTests(ITestOutputHelper output)
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    [Fact]
    public void Every_bad_input_ends_in_a_clear_error_or_is_read_as_valid()
    {
        var run = new CorpusRun();
        using (var versionCheck = new VersionCheckTarget())
        {
            run.Run(VersionCheckTarget.Name, VersionCheckTarget.Inputs(), _limit, versionCheck.Consume);
        }
        using (var update = new PackageUpdateTarget())
        {
            run.Run(PackageUpdateTarget.VersionTarget, update.VersionInputs(), _limit, update.ConsumeVersion);
            run.Run(PackageUpdateTarget.ManifestTarget, update.ManifestInputs(), _limit, update.ConsumeManifest);
            run.Run(PackageUpdateTarget.SignatureTarget, update.SignatureInputs(), _limit, update.ConsumeSignature);
        }
        using (var scenes = new SceneFileTarget())
        {
            run.Run(SceneFileTarget.Name, SceneFileTarget.Inputs(), _limit, scenes.Consume);
        }
        using (var config = new AppConfigTarget())
        {
            run.Run(AppConfigTarget.Name, AppConfigTarget.Inputs(), _limit, config.Consume);
        }
        using (var settings = new SettingsFileTarget())
        {
            run.Run(SettingsFileTarget.Name, SettingsFileTarget.Inputs(), _limit, input => settings.Consume(input, _limit));
        }

        run.Run(PngImageTarget.Name, PngImageTarget.Inputs(), _limit, new PngImageTarget().Consume);

        string table = run.Table();
        string file = Path.Combine(AppContext.BaseDirectory, "bad-input-corpus.md");
        File.WriteAllText(file, "# Bad-input corpus\n\n" + table + "\n```\n" + run.Details() + "```\n");
        output.WriteLine(table);
        output.WriteLine("Every case: " + file);
        foreach (CaseResult failure in run.Failures)
        {
            output.WriteLine($"FAILED {failure.Target} / {failure.Input}: {failure.Detail}");
        }
        Assert.Empty(run.Failures.Select(f => $"{f.Target} / {f.Input}: {f.Detail}"));
    }
}
