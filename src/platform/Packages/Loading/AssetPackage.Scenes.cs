using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Loading;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Packages;

// Scene loads: the file is read and checked on a worker, the scene is built on the main thread.
public sealed partial class AssetPackage
{
    /// <summary>
    /// Loads a scene file of the package: its file is read and checked in the background, then
    /// the scene is built on the main thread (single mode replaces the loaded scenes). Without
    /// activation on load it waits for <see cref="SceneHandle.ActivateScene"/>.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, LoadSceneMode sceneMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var handle = new SceneHandle(_engine, location ?? string.Empty, sceneMode, activateOnLoad);
        string? error = LocateError(handle.Location, out ManifestAsset? asset);
        if (error is not null)
        {
            LogLoadFailure(error);
            Post(() => handle.Complete(error));
            return handle;
        }
        Task.Run(() =>
        {
            (SceneData? data, string? failure) = ReadScene(handle.Location, asset);
            _ready.Ready(priority, () => BuildScene(handle, data, failure));
        });
        return handle;
    }

    private (SceneData? Data, string? Error) ReadScene(string location, ManifestAsset? asset)
    {
        try
        {
            (byte[] bytes, _) = ReadAsset(location, asset);
            return (SceneFile.Parse(AssetText.Decode(bytes), AssetText.ShortName(location)), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (null, $"The scene \"{location}\" cannot be loaded: {e.Message}");
        }
    }

    private void BuildScene(SceneHandle handle, SceneData? data, string? failure)
    {
        if (data is null || !handle.IsValid)
        {
            failure ??= $"The scene \"{handle.Location}\" was released before it loaded.";
            LogLoadFailure(failure);
            handle.Complete(failure);
            return;
        }
        handle.Loaded(data);
        if (handle.Status == OperationStatus.Failed)
        {
            LogLoadFailure(handle.LastError);
        }
    }
}
