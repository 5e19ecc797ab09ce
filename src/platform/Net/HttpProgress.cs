namespace Ovrane.Platform.Net;

/// <summary>How far a download has come; <see cref="TotalBytes"/> is null when the server did not say.</summary>
public readonly record struct HttpProgress(long BytesReceived, long? TotalBytes);
