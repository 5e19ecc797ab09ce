namespace Ovrane.Platform.Packages.Loading;

/// <summary>
/// The handle of a raw file: its bytes as verified against the manifest, its text and its local
/// path. The bytes are the ones whose SHA-256 was checked at load time.
/// </summary>
public sealed class RawFileHandle : HandleBase
{
    private byte[]? _bytes;
    private string? _path;

    internal RawFileHandle(string location)
        : base(location)
    {
    }

    /// <summary>A copy of the file's bytes, owned by the caller; null when the load failed or the handle was released.</summary>
    public byte[]? GetRawFileData() => IsValid ? (byte[]?)_bytes?.Clone() : null;

    /// <summary>The file read as UTF-8 without a byte-order mark; null when there are no bytes.</summary>
    public string? GetRawFileText() => IsValid && _bytes is not null ? AssetText.Decode(_bytes) : null;

    /// <summary>Where the file is on disk (in the cache, among the app's files, or in the development folder); null when the load failed.</summary>
    public string? GetRawFilePath() => IsValid ? _path : null;

    internal void Loaded(byte[] bytes, string path)
    {
        _bytes = bytes;
        _path = path;
        Complete(null);
    }

    private protected override void OnReleased() => _bytes = null;
}
