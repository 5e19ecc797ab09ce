namespace Ovrane.Platform.Packages.Download;

/// <summary>Progress of a downloader: files and bytes in all and done so far.</summary>
public delegate void DownloadProgressHandler(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);
