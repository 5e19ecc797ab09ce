namespace Ovrane.Platform.Resources;

/// <summary>A reader's word that a resource file is damaged; the message says what is wrong with it.</summary>
public sealed class ResourceFormatException : Exception
{
    public ResourceFormatException(string message)
        : base(message)
    {
    }

    public ResourceFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
