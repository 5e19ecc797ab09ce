namespace Ovrane.Platform.Text;

/// <summary>A glyph's place in the atlas, in pixels from the top-left corner.</summary>
internal readonly record struct AtlasRect(short X, short Y, short Width, short Height);
