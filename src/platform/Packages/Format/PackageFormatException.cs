namespace Ovrane.Platform.Packages.Format;

/// <summary>A version file, manifest, signature or bundle that does not have the package format; the message says what is wrong.</summary>
public sealed class PackageFormatException : Exception
{
    public PackageFormatException(string message)
        : base(message)
    {
    }

    public PackageFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
