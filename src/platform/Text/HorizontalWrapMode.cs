namespace Ovrane.Platform.Text;

/// <summary>What a line does at the right edge of the rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay within the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines break only at line breaks and may run past the edges.</summary>
    Overflow,
}
