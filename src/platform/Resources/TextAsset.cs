using System.Text;

namespace Ovrane.Platform.Resources;

/// <summary>A file's whole content, as bytes and as UTF-8 text.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Wraps <paramref name="bytes"/>, which the asset keeps; the caller must not change them afterwards.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }

    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes read as UTF-8, without a byte-order mark; invalid sequences become U+FFFD.</summary>
    public string Text => _text ??= Decode(_bytes);

    /// <summary>A new copy of the bytes, owned by the caller.</summary>
    public byte[] ToArray() => (byte[])_bytes.Clone();

    public override string ToString() => Name;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
