namespace Ovrane.Core;

/// <summary>The resource packages: their update from the resource server and the loading of their assets.</summary>
public static partial class AssetMgr
{
    /// <summary>
    /// Brings the resource package up to date for the package name <paramref name="packageName"/>
    /// and tells <paramref name="updater"/> how it went. Empty addresses fall back to
    /// <see cref="AppSetting.ResourceUrl"/> and <see cref="AppSetting.FallbackUrl"/>.
    /// </summary>
    public static Task UpdatePackage(string packageName, string? resourceUrl = null, string? fallbackUrl = null, IUpdater? updater = null) =>
        Task.FromException(new NotSupportedException("Updating the resource package is not built into this version of the launcher."));
}
