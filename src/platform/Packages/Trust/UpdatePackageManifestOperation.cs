namespace Ovrane.Platform.Packages.Trust;

/// <summary>The update of the package's manifest to a version: downloaded, verified, and made the one in use.</summary>
public sealed class UpdatePackageManifestOperation : PackageOperation
{
}
