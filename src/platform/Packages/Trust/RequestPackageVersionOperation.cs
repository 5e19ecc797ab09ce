namespace Ovrane.Platform.Packages.Trust;

/// <summary>The request for the package's latest version on the server.</summary>
public sealed class RequestPackageVersionOperation : PackageOperation
{
    /// <summary>The server's version text; empty unless the request succeeded.</summary>
    public string PackageVersion { get; internal set; } = string.Empty;
}
