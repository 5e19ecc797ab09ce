namespace Ovrane.Core;

/// <summary>
/// An update receiver made of optional callbacks, for the game code's own updates; a call whose
/// callback is absent does nothing. It also carries two scene-load reports outside the receiver
/// contract.
/// </summary>
public class BaseUpdater : IUpdater
{
    private readonly Action<string>? onMessage;
    private readonly Action<float>? onProgress;
    private readonly Action<string>? onVersion;
    private readonly Action<float>? onLoadSceneProgress;
    private readonly Action<int>? onUpdateFinish;
    private readonly Action? onLoadSceneFinish;

    public BaseUpdater(
        Action<string>? onMessage = null,
        Action<float>? onProgress = null,
        Action<string>? onVersion = null,
        Action<float>? onLoadSceneProgress = null,
        Action? onLoadSceneFinish = null,
        Action<int>? onUpdateFinish = null)
    {
        this.onMessage = onMessage;
        this.onProgress = onProgress;
        this.onVersion = onVersion;
        this.onLoadSceneProgress = onLoadSceneProgress;
        this.onUpdateFinish = onUpdateFinish;
        this.onLoadSceneFinish = onLoadSceneFinish;
    }

    public void OnMessage(string msg) => onMessage?.Invoke(msg);

    public void OnProgress(float progress) => onProgress?.Invoke(progress);

    public void OnVersion(string ver) => onVersion?.Invoke(ver);

    public void OnUpdateFinish(int result) => onUpdateFinish?.Invoke(result);

    public void OnLoadSceneProgress(float progress) => onLoadSceneProgress?.Invoke(progress);

    public void OnLoadSceneFinish() => onLoadSceneFinish?.Invoke();
}
