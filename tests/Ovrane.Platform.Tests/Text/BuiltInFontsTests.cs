/*
 * Checks that built-in fonts load by name as a chain of faces, and that a bad description gives
 * null with a logged error. BuiltInFonts.Register has to run on the engine's resources before a
 * font is loaded through them.
 */
using Ovrane.Platform.Logging;
using Ovrane.Platform.Text;
using Ovrane.Testing;

namespace Ovrane.Platform.Tests.Text;

public sealed class BuiltInFontsTests
{
    [Fact]
    public void The_default_font_loads_through_the_built_in_resources_as_a_fallback_chain()
    {
        // Points the engine at the BuiltIn folder beside the test binaries, where the real fonts
        // are expected.
        using var test = new TestEngine(Path.Combine(AppContext.BaseDirectory, "BuiltIn"));
        BuiltInFonts.Register(test.Engine.Resources);

        Font? font = test.Engine.Resources.Load<Font>(BuiltInFonts.DefaultName);

        Assert.NotNull(font);
        Assert.Equal(["OpenSans-Regular.ttf", "DroidSansFallbackFull.ttf"], font.Faces.Select(f => f.Name));
        // Default hands out the instance already loaded, not a second copy.
        Assert.Same(font, BuiltInFonts.Default);
        Assert.True(font.HasCharacter('A') && font.HasCharacter('确'));
        Assert.False(font.HasCharacter(0x0378));
    }

    [Theory]
    [InlineData("{ \"Faces\": [\"../../secret.ttf\"] }", "faces are file names beside it")]
    [InlineData("{ \"Faces\": [] }", "names no faces")]
    [InlineData("{ \"Faces\": [\"Missing.ttf\"] }", "cannot be read")]
    [InlineData("{ not json", "is not valid")]
    public void A_bad_font_description_gives_null_and_an_error_that_names_the_file(string description, string expectedInError)
    {
        using var test = new TestEngine();
        string fonts = Path.Combine(test.Engine.Paths.BuiltInResourcesFolder, "Fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllText(Path.Combine(fonts, "Bad.font.json"), description);
        BuiltInFonts.Register(test.Engine.Resources);

        // The name is relative to the built-in folder and leaves out ".font.json".
        Font? font = test.Engine.Resources.Load<Font>("Fonts/Bad");

        Assert.Null(font);
        // One error only, and the load does not throw.
        string error = Assert.Single(test.Lines(LogLevel.Error));
        Assert.Contains("Bad.font.json", error);
        Assert.Contains(expectedInError, error);
    }
}
