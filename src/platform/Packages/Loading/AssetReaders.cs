/*
 * Turns a package file's bytes into an object of the type a load asks for. Read has Find pick an
 * entry from one ordered list, runs that entry's function and checks the type of the result. A
 * data asset type without an entry of its own gets a reader made on the spot. The lock covers the
 * list only; reader functions run outside it, so several files can be parsed at once.
 */
using System.Text.Json;
using Ovrane.Platform.Audio;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>
/// Makes typed assets from package files with the platform's readers: scenes and templates,
/// textures and pictures from PNG, fonts, sounds from WAV, data assets, text assets and bytes. The type asked for
/// picks the reader; a file whose extension the reader does not take is the wrong type.
/// </summary>
internal sealed class AssetReaders
{
    /// <summary>
    /// Guards _readers, which Add can change while worker threads search it.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<Reader> _readers = [];

    public AssetReaders()
    {
        // In the order a load of a base type (object, say) tries them.
        _readers.Add(new Reader(typeof(SceneData), [".scene.json"], static f => SceneFile.Parse(AssetText.Decode(f.Bytes), f.ShortName)));
        _readers.Add(new Reader(typeof(Template), [".template.json"], static f => Template.Parse(AssetText.Decode(f.Bytes), f.ShortName)));
        // A load of "a.png" as object stops here and gives a Texture2D; the PixelImage entry is
        // reached only for a type that Texture2D does not fit.
        _readers.Add(new Reader(typeof(Texture2D), [".png"], static f => Texture2D.FromImage(Png.Decode(f.Bytes), f.ShortName)));
        _readers.Add(new Reader(typeof(PixelImage), [".png"], static f => Png.Decode(f.Bytes)));
        _readers.Add(new Reader(typeof(Font), [".ttf", ".otf", ".font.json"], ReadFont));
        _readers.Add(new Reader(typeof(AudioClip), [".wav"], static f => WaveFile.Decode(f.Bytes, f.ShortName)));
        // The empty extension takes any file, so this entry has to stay behind the ones with real
        // extensions, or a load as object would get text for a PNG.
        _readers.Add(new Reader(typeof(TextAsset), [""], static f => new TextAsset(f.ShortName, f.Bytes)));
        _readers.Add(new Reader(typeof(byte[]), [""], static f => f.Bytes));
    }

    /// <summary>Adds or replaces the reader of a type; an added reader is tried before the built-in ones.</summary>
    public void Add(Type type, string[] extensions, Func<PackageAssetFile, object> read)
    {
        lock (_gate)
        {
            // Only the exact type is removed, so entries of derived types stay. Extensions must
            // come in lower case, because Takes compares them with a lowered path.
            _readers.RemoveAll(r => r.Type == type);
            _readers.Insert(0, new Reader(type, extensions, read));
        }
    }

    /// <summary>Reads the asset as <paramref name="type"/>; throws with a message naming the fault.</summary>
    public object Read(Type type, PackageAssetFile file)
    {
        Reader reader = Find(type, file.Location);
        object value;
        try
        {
            value = reader.Read(file);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not WrongTypeException)
        {
            // WrongTypeException passes the filter above unwrapped, so a wrong type is not
            // reported as a damaged file.
            throw new PackageFormatException($"The asset \"{file.Location}\" is damaged: {e.Message}", e);
        }
        if (!type.IsInstanceOfType(value))
        {
            throw new WrongTypeException($"The asset \"{file.Location}\" is a {value.GetType().Name}, not a {type.Name}.");
        }
        return value;
    }

    private Reader Find(Type type, string location)
    {
        string lower = location.ToLowerInvariant();
        lock (_gate)
        {
            // An entry registered for exactly this type wins over the JSON reader made here.
            if (typeof(DataAsset).IsAssignableFrom(type) && !_readers.Any(r => r.Type == type))
            {
                if (!lower.EndsWith(".asset.json", StringComparison.Ordinal))
                {
                    throw new WrongTypeException($"The asset \"{location}\" is not a data asset (\".asset.json\"), so it is no {type.Name}.");
                }
                return new Reader(type, [".asset.json"], f => ReadDataAsset(type, f));
            }
            // The first match wins. The type asked for may be a base of the entry's type, but not
            // a type derived from it.
            foreach (Reader reader in _readers)
            {
                if (type.IsAssignableFrom(reader.Type) && reader.Takes(lower))
                {
                    return reader;
                }
            }
            // Tells a type no entry can make from a mere extension mismatch, such as a Texture2D
            // asked of "a.wav", which falls to the last throw.
            if (!_readers.Any(r => type.IsAssignableFrom(r.Type)))
            {
                throw new WrongTypeException($"No reader makes assets of type {type.Name}.");
            }
        }
        throw new WrongTypeException($"The asset \"{location}\" ({AssetTypes.FromPath(location)}) cannot be loaded as a {type.Name}.");
    }

    private static object ReadDataAsset(Type type, PackageAssetFile file)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new WrongTypeException($"The data asset type {type.Name} needs to be concrete with a public parameterless constructor.");
        }
        // A file holding the JSON literal null deserializes to null, which Read then reports as
        // damage.
        var asset = (DataAsset?)JsonSerializer.Deserialize(file.Bytes, type, DataAsset.JsonOptions)
            ?? throw new PackageFormatException("the file holds null instead of an object");
        // Set after parsing, so "Dune.asset.json" is named "Dune" whatever its JSON says.
        asset.Name = file.ShortName;
        return asset;
    }

    private static Font ReadFont(PackageAssetFile file)
    {
        // Location keeps its original case here, unlike in Find, hence the case-blind comparison.
        if (!file.Location.EndsWith(".font.json", StringComparison.OrdinalIgnoreCase))
        {
            return new Font(file.ShortName, [TrueTypeFont.Load(file.Bytes, 0, file.ShortName)]);
        }
        string[] faces = FontDescription.ReadFaces(file.Bytes);
        if (faces.Length == 0)
        {
            throw new PackageFormatException("the font description names no faces");
        }
        var loaded = new List<TrueTypeFont>();
        foreach (string face in faces)
        {
            // ReadSibling gives null for a refused name as well as a missing file; either way one
            // bad face fails the whole font.
            byte[] bytes = file.ReadSibling(face) ?? throw new PackageFormatException($"the face \"{face}\" is not beside the description in the package");
            loaded.Add(TrueTypeFont.Load(bytes, 0, face));
        }
        return new Font(file.ShortName, loaded);
    }

    private sealed record Reader(Type Type, string[] Extensions, Func<PackageAssetFile, object> Read)
    {
        public bool Takes(string lowerLocation) => Extensions.Any(e => e.Length == 0 || lowerLocation.EndsWith(e, StringComparison.Ordinal));
    }

    internal sealed class WrongTypeException : Exception
    {
        public WrongTypeException(string message)
            : base(message)
        {
        }
    }
}
