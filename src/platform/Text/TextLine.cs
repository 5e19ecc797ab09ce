namespace Ovrane.Platform.Text;

/// <summary>One laid-out line, in the generator's pixel space (y up).</summary>
/// <param name="StartCharIndex">The index in the text of the line's first character.</param>
/// <param name="CharCount">How many characters of the text the line holds, its line break included.</param>
/// <param name="TopY">The y of the line's top edge.</param>
/// <param name="Height">The distance to the next line's top: the tallest size on the line times the line spacing, in whole pixels.</param>
/// <param name="Baseline">The y of the baseline.</param>
/// <param name="Width">The width of the line's ink advance, trailing spaces left out.</param>
public readonly record struct TextLine(int StartCharIndex, int CharCount, float TopY, float Height, float Baseline, float Width);
