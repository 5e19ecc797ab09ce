using Ovrane.Platform.Logging;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

// Every load reads from the package "Main": a package argument selects nothing, the path alone
// names the folder (see AppPackage.CheckPackage). A handle that a form returns or writes back
// belongs to the caller; a form that keeps its handle to itself never releases it, so what it
// loaded is never unloaded as unused.
public static partial class AssetMgr
{
    public const string LoadSceneWarning = "LoadScene will not wait for scene loading complete. Use LoadSceneAsync instead.";

    /// <summary>The priority of scene loads among loads that finish in the same frame.</summary>
    private const int ScenePriority = 100;

    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="type"/> at once; null when it fails (the manager logs why).</summary>
    /// <exception cref="InvalidOperationException">The package "Main" has not been set up.</exception>
    public static object? Load(string path, string? package, Type type, out AssetHandle handle)
    {
        handle = RequirePackage().LoadAssetSync(path, type);
        return handle.AssetObject;
    }

    public static object? Load(string path, Type type) => Load(path, null, type, out _);

    public static object? Load(string path, string? package, Type type) => Load(path, package, type, out _);

    public static object? Load(string path, Type type, out AssetHandle handle) => Load(path, null, type, out handle);

    /// <summary>Loads the asset as a <typeparamref name="T"/>; null when it is missing or of another type.</summary>
    public static T? Load<T>(string path)
        where T : class => Load<T>(path, null, out _);

    public static T? Load<T>(string path, string? package)
        where T : class => Load<T>(path, package, out _);

    public static T? Load<T>(string path, out AssetHandle handle)
        where T : class => Load<T>(path, null, out handle);

    public static T? Load<T>(string path, string? package, out AssetHandle handle)
        where T : class
    {
        handle = RequirePackage().LoadAssetSync<T>(path);
        return handle.GetAssetObject<T>();
    }

    /// <summary>Loads the asset in the background; the task gives null when the load fails.</summary>
    public static Task<object?> LoadAsync(string path, Type type) => LoadAsync(path, null, type);

    public static async Task<object?> LoadAsync(string path, string? package, Type type) =>
        (await LoadAsyncWithHandle(path, package, type)).Item1;

    public static Task<T?> LoadAsync<T>(string path)
        where T : class => LoadAsync<T>(path, null);

    public static async Task<T?> LoadAsync<T>(string path, string? package)
        where T : class => (await LoadAsyncWithHandle<T>(path, package)).Item1;

    /// <summary>Loads the asset in the background and gives it with its handle, which the caller releases; a failed load gives a null asset and a failed handle.</summary>
    public static Task<(object?, AssetHandle)> LoadAsyncWithHandle(string path, Type type) => LoadAsyncWithHandle(path, null, type);

    public static async Task<(object?, AssetHandle)> LoadAsyncWithHandle(string path, string? package, Type type)
    {
        AssetHandle handle = RequirePackage().LoadAssetAsync(path, type);
        await handle;
        return (handle.AssetObject, handle);
    }

    public static Task<(T?, AssetHandle)> LoadAsyncWithHandle<T>(string path)
        where T : class => LoadAsyncWithHandle<T>(path, null);

    public static async Task<(T?, AssetHandle)> LoadAsyncWithHandle<T>(string path, string? package)
        where T : class
    {
        AssetHandle handle = RequirePackage().LoadAssetAsync<T>(path);
        await handle;
        return (handle.GetAssetObject<T>(), handle);
    }

    /// <summary>
    /// Starts loading a scene (replacing the loaded scenes, or beside them when
    /// <paramref name="additive"/>) and returns at once; unused assets are unloaded once it has loaded.
    /// </summary>
    public static void LoadScene(string path, bool additive = false, string? package = null)
    {
        SceneHandle handle = StartSceneLoad(path, additive);
        handle.Completed += _ => RemoveUnusedAssets();
        Log.Warning(LoadSceneWarning);
    }

    /// <summary>Loads a scene and unloads unused assets; the task ends once the scene is there.</summary>
    /// <exception cref="InvalidOperationException">The package has not been set up, or the scene could not be loaded (the message says why).</exception>
    public static async Task LoadSceneAsync(string path, bool additive = false, string? package = null)
    {
        SceneHandle handle = StartSceneLoad(path, additive);
        await handle;
        RemoveUnusedAssets();
        if (handle.Status != OperationStatus.Succeed)
        {
            // A caller that goes on into the game needs to know the scene is not there.
            throw new InvalidOperationException(handle.LastError);
        }
    }

    /// <summary>Reads a raw file at once; the handle, which the caller releases, tells whether it worked.</summary>
    public static RawFileHandle LoadRaw(string path) => LoadRaw(path, null);

    public static RawFileHandle LoadRaw(string path, string? package) => RequirePackage().LoadRawFileSync(path);

    /// <summary>Reads a raw file in the background; the task gives the handle whether or not the read worked.</summary>
    public static Task<RawFileHandle> LoadRawAsync(string path) => LoadRawAsync(path, null);

    public static async Task<RawFileHandle> LoadRawAsync(string path, string? package)
    {
        RawFileHandle handle = RequirePackage().LoadRawFileAsync(path);
        await handle;
        return handle;
    }

    /// <summary>Unloads the assets that no handle references any more; does nothing before the package exists.</summary>
    public static void RemoveUnusedAssets(string? package = null)
    {
        Manager.TryGetPackage(AppPackage.MainPackage)?.UnloadUnusedAssets();
    }

    /// <summary>What the package knows of <paramref name="path"/>; its error is empty when the package holds an asset there.</summary>
    /// <exception cref="InvalidOperationException">The package "Main" has not been set up.</exception>
    public static AssetInfo GetAssetInfo(string path, string? package = null) => RequirePackage().GetAssetInfo(path);

    public static bool HasAssetInfo(string path, string? package = null) => string.IsNullOrEmpty(GetAssetInfo(path, package).Error);

    private static SceneHandle StartSceneLoad(string path, bool additive) =>
        RequirePackage().LoadSceneAsync(path, additive ? LoadSceneMode.Additive : LoadSceneMode.Single, activateOnLoad: true, ScenePriority);

    private static AssetPackage RequirePackage() =>
        GetPackage(AppPackage.MainPackage)
        ?? throw new InvalidOperationException($"The package {AppPackage.MainPackage} does not exist yet: update it before loading from it.");
}
