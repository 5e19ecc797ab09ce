using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

/// <summary>The shipped fonts, as the launcher carries them.</summary>
internal static class TestFonts
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "BuiltIn", "Resources", "Fonts");

    /// <summary>The shared default font; tests that look at its atlas use <see cref="Fresh"/> instead.</summary>
    public static Font Default => BuiltInFonts.LoadDefault(Path.Combine(AppContext.BaseDirectory, "BuiltIn", "Resources"));

    /// <summary>A font of its own with the default faces and an empty atlas.</summary>
    public static Font Fresh() => new("Fresh", [Latin, Cjk]);

    public static TrueTypeFont Latin { get; } = TrueTypeFont.LoadFile(Path.Combine(Folder, "OpenSans-Regular.ttf"));

    public static TrueTypeFont Cjk { get; } = TrueTypeFont.LoadFile(Path.Combine(Folder, "DroidSansFallbackFull.ttf"));
}
