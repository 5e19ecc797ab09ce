namespace Ovrane.Platform.Resources;

/// <summary>A built-in resource file as a reader gets it.</summary>
/// <param name="Name">The resource name asked for, e.g. "UIInit/MessageBox".</param>
/// <param name="Path">The file's full path.</param>
/// <param name="Bytes">The file's whole content; the reader may keep the array.</param>
public sealed record ResourceFile(string Name, string Path, byte[] Bytes)
{
    /// <summary>The last segment of <see cref="Name"/>, the name an asset made from the file carries.</summary>
    public string ShortName => Name[(Name.LastIndexOf('/') + 1)..];
}
