/*
 * Draws a small UI without a window and compares its screenshot with a stored reference image. The
 * app host runs frames until it has written the screenshot and ends; the PNG is then read back and
 * given to CompareWithReference. With the update variable set to 1, that method writes the
 * reference instead, so such a run compares nothing.
 */
using System.Runtime.CompilerServices;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Tests.Ui;

namespace Ovrane.Platform.Tests.Backends;

public sealed class HeadlessScreenshotTests
{
    /// <summary>Set to 1 to write the reference images from the current output (then look at them before keeping them).</summary>
    private const string UpdateVariable = "OVRANE_UPDATE_REFERENCES";

    [Fact]
    public void A_small_ui_draws_like_its_reference_image_at_two_sizes()
    {
        // The sizes differ in shape as well, 16:9 and 4:3, so the layout has to adapt and not just
        // scale.
        foreach ((int width, int height) in new[] { (480, 270), (400, 300) })
        {
            using var ui = new UiScene(width, height);
            SmallUi.Build(ui);
            var backend = new HeadlessBackend(ui.Engine, width, height) { ClearColor = new Ovrane.Platform.Basics.Color(0.1f, 0.1f, 0.12f) };
            string shot = Path.Combine(ui.Test.DataFolder, "shot.png");
            var host = new AppHost(ui.Engine, backend) { ScreenshotPath = shot, ScreenshotAtSeconds = 0.05f };

            while (host.RunFrame())
            {
                // Time moves only here, so the frame that is captured does not depend on the
                // machine's speed.
                ui.Test.Clock.Advance(1.0 / 60);
            }

            // The scene had one frame already; the third of the host is the first at or after 0.05 s.
            Assert.Equal(0, host.ExitCode);
            Assert.Contains($"Screenshot of {width}x{height} at 0.05 s written to {shot}.", ui.Test.Lines(LogLevel.Info));
            CompareWithReference(Png.Load(shot), $"SmallUi-{width}x{height}.png");
        }
    }

    /// <summary>
    /// CallerFilePath fills in the path of the calling source file, so a caller must live in a
    /// folder that is a sibling of Fixtures.
    /// </summary>
    internal static void CompareWithReference(PixelImage actual, string name, [CallerFilePath] string sourceFile = "")
    {
        string sourceReference = Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "Fixtures", "Backends", name);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            // Goes to the source tree, while the comparison below reads the copy beside the built
            // tests; a new reference counts only once it has been copied there.
            Png.Save(actual, sourceReference);
            return;
        }
        string reference = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Backends", name);
        Assert.True(File.Exists(reference), $"The reference image {name} is missing; run the test with {UpdateVariable}=1 to write it, and look at it.");
        ImageDifference difference = ImageComparison.Compare(Png.Load(reference), actual, channelTolerance: 8);
        if (!difference.IsWithin(0.002))
        {
            // Both pictures are saved before the failure is raised, the second as, for example,
            // ovrane-diff-SmallUi-480x270.actual.png.
            string diff = Path.Combine(Path.GetTempPath(), "ovrane-diff-" + name);
            Png.Save(ImageComparison.DifferenceImage(Png.Load(reference), actual, 8), diff);
            Png.Save(actual, Path.ChangeExtension(diff, ".actual.png"));
            Assert.Fail($"{name} differs from its reference: {difference}; see {diff}");
        }
    }
}
