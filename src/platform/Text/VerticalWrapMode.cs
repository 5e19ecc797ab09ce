namespace Ovrane.Platform.Text;

/// <summary>What the lines do at the bottom of the rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>A line whose ink box (ascent plus descent) would reach below the rectangle is left out, with every line after it.</summary>
    Truncate,

    /// <summary>Every line is laid out, also below the rectangle.</summary>
    Overflow,

    /// <summary>
    /// As <see cref="Truncate"/>, and text that does not fit is not just left out: it is cut so
    /// that what is shown ends in "…" and stays inside the rectangle, lines that would run past
    /// its right edge included. A rectangle too small for "…" shows nothing.
    /// </summary>
    Ellipsis,
}
