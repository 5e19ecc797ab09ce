using System.Numerics;
using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Async;
using Ovrane.Platform.Device;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;

/// <summary>
/// The start-up component of the launcher scene. At creation it prepares the app from the
/// configuration and keeps its object across scene changes. It counts down the start-up
/// preconditions (the end of the scene mask's fades and the creation of the update screen) and
/// starts the version check when both are met, turns the version check's resource address into
/// a package update on the update screen, and offers the app-wide quit, the opening-link hook and
/// the width cap of screen layers. Main thread only.
/// </summary>
public sealed class AotMainUse : Component
{
    /// <summary>Screen layers are never wider than this many times the screen's height.</summary>
    public const float MaxAspect = 2.1f;

    private const int StartPreconditions = 2;

    private static int StartGameLoadTimes = StartPreconditions;

    // Without its configuration the launcher knows neither its key nor its play mode: nothing is
    // checked or downloaded, and the player is told so.
    private static bool _cannotStart;

    /// <summary>The last opening-link text handed to <see cref="UrlSchemeOpen"/>.</summary>
    public static string? UrlSchemeStr;

    /// <summary>Set by the game code; called with each opening-link text. Its answer is not used.</summary>
    public static Func<string, bool>? UrlSchemeCallBack;

    // Where the start-up flow hands over; tests watch the hand-overs here.
    internal static Action CheckVersion = BaseNetCheckVersion.Http_CheckVersion;
    internal static Func<string, string, string, IUpdater, Task> UpdatePackage = DefaultUpdatePackage;

    /// <summary>
    /// Counts down one start-up precondition; the call that brings the count to 0 (or below)
    /// starts the version check.
    /// </summary>
    public static void StartGameLoad()
    {
        StartGameLoadTimes--;
        if (StartGameLoadTimes <= 0 && !_cannotStart)
        {
            CheckVersion();
        }
    }

    /// <summary>
    /// Starts the package update from the resource server at <paramref name="resURL"/>, reporting to
    /// the update screen. The screen keeps the action as its <see cref="UpdateScreen.OnUpdateRelink"/>,
    /// replacing any earlier one, so that a retry runs the same update again.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no active update screen.</exception>
    public static void StartUpdate(string resURL)
    {
        UpdateScreen screen = Engine.Current.Scenes.FindFirst<UpdateScreen>()
            ?? throw new InvalidOperationException("The package update cannot start: there is no active update screen.");
        screen.OnUpdateRelink = () => Relink(resURL, screen);
        screen.OnUpdateRelink();
    }

    /// <summary>Tells the Android side that the app exits, then quits the app.</summary>
    public static void Quit()
    {
        try
        {
            NativeBridgeAndroid.ExitGame();
        }
        catch (Exception e)
        {
            // The user asked to leave; a failing native side must not keep the app open.
            Log.Exception(e, "The native side could not be told that the app exits; quitting anyway.");
        }
        Engine.Current.App.Quit();
    }

    /// <summary>Caps the width of <paramref name="layer"/> within the screen's safe area; see <see cref="SetMaxSizeDelat(RectTransform, bool)"/>.</summary>
    public static void SetMaxSizeDelat(RectTransform layer) => SetMaxSizeDelat(layer, true);

    /// <summary>
    /// Sets the size offset of <paramref name="layer"/>, a layer stretched over its parent, so that it
    /// is as wide as the screen less the left safe inset (when <paramref name="safe"/> is true) and
    /// never wider than <see cref="MaxAspect"/> times the screen's height. The vertical offset is 0.
    /// </summary>
    public static void SetMaxSizeDelat(RectTransform layer, bool safe)
    {
        ArgumentNullException.ThrowIfNull(layer);
        Screen screen = layer.Engine.Screen;
        float left = safe ? screen.SafeArea.X : 0f;
        float width = screen.Width;
        float height = screen.Height;
        float aspect = MathF.Min((width - left) / height, MaxAspect);
        layer.SizeDelta = new Vector2(aspect * height - width, 0f);
    }

    /// <summary>
    /// Receives the link that opened the app: logs it, keeps it in <see cref="UrlSchemeStr"/> and
    /// hands it to <see cref="UrlSchemeCallBack"/> when the game code has set one. The text is not
    /// checked; the callback decides what it means.
    /// </summary>
    public void UrlSchemeOpen(string args)
    {
        Engine.Logger.Warning(LogText.Printable(args));
        UrlSchemeStr = args;
        UrlSchemeCallBack?.Invoke(args);
    }

    internal static void ResetForTests()
    {
        StartGameLoadTimes = StartPreconditions;
        _cannotStart = false;
        UrlSchemeStr = null;
        UrlSchemeCallBack = null;
        CheckVersion = BaseNetCheckVersion.Http_CheckVersion;
        UpdatePackage = DefaultUpdatePackage;
    }

    protected override void Awake()
    {
        try
        {
            AppSetting.Initialize();
        }
        catch (InvalidOperationException) when (AppSetting.GetAppConfig() is null)
        {
            SceneObject.KeepAcrossScenes();
            ConfigurationFailure();
            return;
        }
        SceneObject.KeepAcrossScenes();
        // The opening fades keep the road waiting for 2.1 s; the code it runs right after them is
        // made ready on a worker meanwhile, so that the version check and the update start sooner.
        StartupWarmUp.Begin(Engine);
    }

    private void ConfigurationFailure()
    {
        _cannotStart = true;
        string file = Path.Combine(Engine.Resources.Folder, AppSetting.ConfigFileName);
        Engine.Logger.Error($"The launcher cannot start: its configuration '{file}' is missing or cannot be read.");
        Engine.App.ExitCode = 1;
        MessageBox box = MessageBox.ShowNotice("错误", $"无法读取配置文件 {AppSetting.ConfigFileName}，请重新安装游戏。", "退出");
        box.onComplete = _ => Quit();
    }

    private static void Relink(string resURL, UpdateScreen screen)
    {
        if (string.IsNullOrEmpty(AppSetting.ResourceUrl))
        {
            AppSetting.ResourceUrl = resURL;
        }
        if (string.IsNullOrEmpty(AppSetting.FallbackUrl))
        {
            AppSetting.FallbackUrl = resURL;
        }
        // The update reports through the screen; nobody waits for it here.
        UpdatePackage(AppPackage.AddPackage, resURL, resURL, screen).Forget();
    }

    private static Task DefaultUpdatePackage(string packageName, string resourceUrl, string fallbackUrl, IUpdater updater) =>
        AssetMgr.UpdatePackage(packageName, resourceUrl, fallbackUrl, updater);
}
