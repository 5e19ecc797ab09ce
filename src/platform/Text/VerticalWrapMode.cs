namespace Ovrane.Platform.Text;

/// <summary>What the lines do at the bottom of the rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>A line whose ink box (ascent plus descent) would reach below the rectangle is left out, with every line after it.</summary>
    Truncate,

    /// <summary>Every line is laid out, also below the rectangle.</summary>
    Overflow,
}
