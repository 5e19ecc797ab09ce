namespace Ovrane.Platform.Packages;

/// <summary>The initialisation of a package in a play mode.</summary>
public sealed class InitializationOperation : PackageOperation
{
}
