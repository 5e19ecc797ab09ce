namespace Ovrane.Platform.Imaging;

/// <summary>The bytes are not a PNG image this decoder can read; the message says why.</summary>
public sealed class PngFormatException : FormatException
{
    public PngFormatException(string message)
        : base(message)
    {
    }

    public PngFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
