using System.Globalization;
using Ovrane.Platform.Async;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core;

/// <summary>
/// The launcher's update screen: it shows the package update's progress, percentage, status and
/// resource version, and acts on the update's finish by entering the game or starting the same
/// update again. It is made from the template "ULoad/UpdateScreen" under the launcher's screen,
/// which it keeps across scene changes, and its creation is one of the start-up preconditions.
/// </summary>
public sealed class UpdateScreen : Component, IUpdater
{
    public const string TemplateName = "ULoad/UpdateScreen";

    /// <summary>Shown on the version line when the configured app version cannot be read.</summary>
    public const string InitialVersionText = "初始版本";

    public const string VersionPrefix = "资源版本号: ";

    /// <summary>The status line while a retry after a failed entry checks the package again.</summary>
    public const string RetryMessage = "正在重新检查资源…";

    /// <summary>The game scene in the resource package.</summary>
    public static string GameScenePath => AppPackage.HotUpdatePath + "/Scene/Game" + SceneFile.Extension;

    /// <summary>The progress fraction; hidden once an update run finishes.</summary>
    public Slider? progressBar;

    /// <summary>The percentage, such as 42%.</summary>
    public Label? progressV;

    /// <summary>The status line.</summary>
    public Label? progressText;

    /// <summary>The version line.</summary>
    public Label? version;

    /// <summary>Starts the package update with the version check's resource address; set by the start-up flow.</summary>
    [SceneIgnore]
    public Action? OnUpdateRelink;

    private bool _entering;

    public void OnMessage(string msg)
    {
        if (progressText is not null)
        {
            progressText.Text = msg;
        }
    }

    public void OnProgress(float progress)
    {
        progressBar?.Value = progress;
        if (progressV is not null)
        {
            // Truncated, so that 100% only shows once the download is complete.
            float percent = progress * 100f;
            progressV.Text = ((int)percent).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    public void OnVersion(string ver)
    {
        if (version is not null)
        {
            version.Text = VersionPrefix + ver;
        }
    }

    /// <summary>Hides the progress bar, then enters the game on 1 or runs <see cref="OnUpdateRelink"/> on 2.</summary>
    public void OnUpdateFinish(int result) => FinishAsync(result).Forget();

    protected override void Awake()
    {
        string[] missing = [.. new (string Name, object? Widget)[] { ("progressBar", progressBar), ("progressV", progressV), ("progressText", progressText), ("version", version) }
            .Where(w => w.Widget is null)
            .Select(w => w.Name)];
        if (missing.Length > 0)
        {
            Engine.Logger.Error($"The update screen '{Name}' lacks its {string.Join(", ", missing)}; those parts will not show.");
        }
        (SceneObject.Parent ?? SceneObject).KeepAcrossScenes();
        AotMainUse.StartGameLoad();
    }

    protected override void Start()
    {
        if (version is null)
        {
            return;
        }
        try
        {
            version.Text = VersionPrefix + "v" + AppSetting.AppVersion;
        }
        catch (Exception e)
        {
            Engine.Logger.Warning($"The app version cannot be read ({e.Message}); the version line shows the initial version.");
            version.Text = InitialVersionText;
        }
    }

    private async Task FinishAsync(int result)
    {
        progressBar?.SceneObject.SetActive(false);
        switch (result)
        {
            case IUpdater.FinishDone:
                await EnterGameAsync();
                break;
            case IUpdater.FinishRetry:
                OnUpdateRelink?.Invoke();
                break;
        }
    }

    // Any failure on the way in gets a box: a cached file that failed its check on load has been
    // removed, and the update that "重试" runs fetches it again.
    private async Task EnterGameAsync()
    {
        if (InitOvrane.Entered || _entering)
        {
            Log.Warning("The update finished again while the game is entered or being entered; it is not entered a second time.");
            return;
        }
        _entering = true;
        bool sceneFailed = true;
        try
        {
            await AssetMgr.LoadSceneAsync(GameScenePath, additive: false);
            sceneFailed = false;
            Log.Info("成功进入热更场景");
            await InitOvrane.EnterGame();
        }
        catch (Exception e)
        {
            Log.Exception(e, sceneFailed ? $"The game scene '{GameScenePath}' could not be loaded." : "The game could not be entered.");
            ShowEnterFailure(EnterGameFailure.Content(e, sceneFailed));
        }
        finally
        {
            _entering = false;
        }
    }

    private void ShowEnterFailure(string content)
    {
        MessageBox box = MessageBox.Show(EnterGameFailure.Title, content, EnterGameFailure.Retry, EnterGameFailure.Quit);
        box.onComplete = id =>
        {
            if (id != MessageBox.EventId.Ok)
            {
                AotMainUse.Quit();
            }
            else if (OnUpdateRelink is not null)
            {
                OnMessage(RetryMessage);
                OnUpdateRelink();
            }
            else
            {
                EnterGameAsync().Forget();
            }
        };
    }
}
