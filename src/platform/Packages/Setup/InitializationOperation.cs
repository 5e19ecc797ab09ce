namespace Ovrane.Platform.Packages.Setup;

/// <summary>The initialisation of a package in a play mode.</summary>
public sealed class InitializationOperation : PackageOperation
{
}
