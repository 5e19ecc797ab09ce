namespace Ovrane.Platform.Packages.Download;

/// <summary>A file that still failed after its retries.</summary>
public delegate void DownloadErrorHandler(string fileName, string error);
