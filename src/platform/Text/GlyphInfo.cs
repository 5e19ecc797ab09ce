using Ovrane.Platform.Basics;

namespace Ovrane.Platform.Text;

/// <summary>
/// A glyph ready to draw at one size and style: its pen advance in pixels and, when it has
/// ink, its place in the atlas and the offset of its bitmap's top-left corner from the pen
/// (<see cref="Left"/> to the right, <see cref="Top"/> above the baseline).
/// </summary>
internal readonly record struct GlyphInfo(int Face, int Glyph, float Advance, AtlasRect Rect, short Left, short Top, bool HasInk);
