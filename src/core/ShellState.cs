using Ovrane.Platform;

namespace Ovrane.Core;

/// <summary>
/// The one owner of the shell's process-wide state. The shell's services keep their state in
/// class-level fields for the life of the process, as the game code expects; this puts all of it,
/// and the platform's own process-wide tables, back as a new process finds it.
/// </summary>
/// <remarks>
/// What is reset, class by class: the life-cycle manager (its registered manager, item store and
/// filters) and the thread manager (its queue, slots, pump registration and memory report); the
/// hot-update entry's game module; the message box pool and its template; the asset facade's hooks
/// and time-out and the built-in file answers; the Android bridge's objects and the iOS bridge;
/// the version check's app id, resource address and time-out, and the machine code; the start-up
/// counter, opening link and hand-overs; the configuration with its development overrides and the
/// resource addresses; the start-up warm-up's once-per-process flag; and, through
/// <see cref="PlatformState"/>, the keep-alive handles, the loaded fonts and the registered
/// component types. What stays is what never changes meaning once made: the hyperlink pattern and
/// its scratch builder, the shared empty arrays and wait, the build's app server address, and the
/// managers' shared delegates and reflection results.
/// </remarks>
internal static class ShellState
{
    /// <summary>Resets every piece of it. Call it while no engine runs: tests call it before and after each run.</summary>
    public static void Reset()
    {
        // The managers first: ending the life-cycle manager releases the keep-alive handles of its
        // items and withdraws its memory report before the platform's handle table is emptied.
        ThreadMgr.ResetForTests();
        LifeCycleMgr.ResetForTests();
        InitOvrane.ResetForTests();
        MessageBox.ResetForTests();
        AssetMgr.ResetForTests();
        StreamingAssetsHelper.ResetForTests();
        NativeBridgeAndroid.ResetForTests();
        NativeBridgeIOS.ResetForTests();
        BaseNetCheckVersion.ResetForTests();
        MacAddress.ResetForTests();
        AotMainUse.ResetForTests();
        AppSetting.ResetForTests();
        StartupWarmUp.ResetForTests();
        PlatformState.Reset();
    }
}
