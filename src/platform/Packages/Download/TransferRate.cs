namespace Ovrane.Platform.Packages.Download;

/// <summary>The floor on a bundle's transfer rate: bytes per second averaged over a window; 0 bytes/s for none.</summary>
internal readonly record struct TransferRate(long BytesPerSecond, TimeSpan Window);
