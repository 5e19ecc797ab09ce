using Ovrane.Core;
using Ovrane.Platform.Resources;

/// <summary>
/// The configuration asset "AppConfig" of the built-in resources. A field the asset leaves out
/// keeps the value given here. The launcher reads only <see cref="IsDebug"/>,
/// <see cref="AppVersion"/>, <see cref="DLL_Key"/> and <see cref="HotUpdateModel"/>; the rest is
/// there for the game code.
/// </summary>
public sealed class AppConfig : DataAsset
{
    /// <summary>Switches the log and the debug console on.</summary>
    public bool IsDebug = true;

    public string AppVersion = "1.0.0";

    /// <summary>Not read by the launcher: its channel is <see cref="AppSetting.AppChannel"/>.</summary>
    public int AppChannel;

    /// <summary>Not read by the launcher: its app server is <see cref="AppSetting.AppNet"/>.</summary>
    public string AppNet = "https://app.example.invalid/ovrane";

    /// <summary>
    /// The 16-character key the code module files are encrypted with. No key is built into the
    /// code: the asset must carry the deployment's key.
    /// </summary>
    public string DLL_Key = string.Empty;

    public string ResourceUrl = "http://127.0.0.1:7888";

    public Updater.UpdateMode HotUpdateModel = Updater.UpdateMode.Simulate;

    public int HotResVersion;

    public string BuildTarget = string.Empty;
}
