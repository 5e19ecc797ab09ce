using Ovrane.Platform.Packages.Format;

namespace Ovrane.Pack;

/// <summary>What a build made: the manifest, and how many bundles were new or re-used from earlier versions.</summary>
public sealed record PackResult(PackageManifest Manifest, string Folder, int NewBundles, int ReusedBundles, long NewBytes);
