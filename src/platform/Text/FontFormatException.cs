namespace Ovrane.Platform.Text;

/// <summary>The bytes are not a font this reader can use; the message says why.</summary>
public sealed class FontFormatException : FormatException
{
    public FontFormatException(string message)
        : base(message)
    {
    }

    public FontFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
