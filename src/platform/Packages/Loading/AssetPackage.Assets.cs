using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;

namespace Ovrane.Platform.Packages;

// Typed asset loads: one provider per path and type, shared by its handles.
public sealed partial class AssetPackage
{
    /// <summary>Loads an asset at once; the handle returned is complete, failed when the path or type does not fit.</summary>
    public AssetHandle LoadAssetSync(string location, Type type) => LoadAsset(location, type, sync: true, 0);

    public AssetHandle LoadAssetSync<T>(string location)
        where T : class => LoadAsset(location, typeof(T), sync: true, 0);

    /// <summary>Starts a background load; the handle completes on the main thread, higher <paramref name="priority"/> first among loads ready in the same frame.</summary>
    public AssetHandle LoadAssetAsync(string location, Type type, int priority = 0) => LoadAsset(location, type, sync: false, priority);

    public AssetHandle LoadAssetAsync<T>(string location, int priority = 0)
        where T : class => LoadAsset(location, typeof(T), sync: false, priority);

    /// <summary>Unloads every loaded asset that no unreleased handle references, and closes bundles that no loaded asset needs.</summary>
    public void UnloadUnusedAssets()
    {
        foreach (((string, Type) key, AssetProvider provider) in _providers.ToArray())
        {
            if (provider.IsDone && provider.RefCount <= 0)
            {
                _providers.Remove(key);
            }
        }
        _archives.CloseAllBut(new HashSet<string>(_providers.Values.Select(p => p.ArchiveBundle).OfType<string>(), StringComparer.Ordinal));
    }

    private AssetHandle LoadAsset(string location, Type type, bool sync, int priority)
    {
        ArgumentNullException.ThrowIfNull(type);
        location ??= string.Empty;
        var key = (location, type);
        if (_providers.TryGetValue(key, out AssetProvider? known))
        {
            return new AssetHandle(location, known);
        }
        string? error = LocateError(location, out ManifestAsset? asset);
        ManifestBundle? bundle = asset is null ? null : _manifest?.FindBundle(asset.Bundle);
        var provider = new AssetProvider(bundle?.Kind == ManifestBundle.ArchiveKind ? bundle.Name : null);
        _providers[key] = provider;
        var handle = new AssetHandle(location, provider);
        if (error is not null)
        {
            FinishProvider(key, provider, null, error, now: sync);
        }
        else if (sync)
        {
            (object? value, string? failure) = ReadTyped(location, asset, type);
            FinishProvider(key, provider, value, failure, now: true);
        }
        else
        {
            Task.Run(() =>
            {
                (object? value, string? failure) = ReadTyped(location, asset, type);
                _ready.Ready(priority, () => FinishProvider(key, provider, value, failure, now: true));
            });
        }
        return handle;
    }

    /// <summary>Ends a provider's load: at once when <paramref name="now"/>, else on the main thread's next pass.</summary>
    private void FinishProvider((string, Type) key, AssetProvider provider, object? value, string? error, bool now)
    {
        if (error is not null)
        {
            // A failed load is not kept, so a later load tries again (after a download, say).
            if (_providers.TryGetValue(key, out AssetProvider? current) && current == provider)
            {
                _providers.Remove(key);
            }
            LogLoadFailure(error);
        }
        if (now)
        {
            provider.Finish(value, error);
        }
        else
        {
            Post(() => provider.Finish(value, error));
        }
    }

    private (object? Value, string? Error) ReadTyped(string location, ManifestAsset? asset, Type type)
    {
        try
        {
            (byte[] bytes, _) = ReadAsset(location, asset);
            var file = new PackageAssetFile(location, bytes, ReadSibling);
            return (_manager.Readers.Read(type, file), null);
        }
        catch (Exception e) when (e is PackageFormatException or AssetReaders.WrongTypeException)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, $"The asset \"{location}\" cannot be loaded: {e.Message}");
        }
    }

    private byte[]? ReadSibling(string location)
    {
        if (LocateError(location, out ManifestAsset? asset) is not null)
        {
            return null;
        }
        return ReadAsset(location, asset).Bytes;
    }
}
