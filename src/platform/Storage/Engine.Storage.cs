using Ovrane.Platform.Storage;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private SettingsStore? _settings;
    private object? _settingsGate;

    /// <summary>The app's persistent key-value settings, kept in settings.json in the data folder.</summary>
    public SettingsStore Settings =>
        LazyInitializer.EnsureInitialized(ref _settings, ref _settingsGate, () => new SettingsStore(Path.Combine(Paths.DataFolder, "settings.json"), Logger));

    /// <summary>Writes out any setting that has not reached the disk yet; nothing to do if the settings were never opened.</summary>
    public void FlushSettings() => _settings?.Flush();
}
