namespace Ovrane.Pack;

/// <summary>A fault in the pack tool's input; the message tells the user what to fix.</summary>
public sealed class PackException : Exception
{
    public PackException(string message)
        : base(message)
    {
    }
}
