using Ovrane.Platform;
using Ovrane.Platform.Audio;
using Ovrane.Platform.Storage;

namespace A_QMV.HotFix.Blackjack;

/// <summary>Plays the table's sounds through the engine's audio and keeps the player's mute switch in the settings.</summary>
internal sealed class TableSounds
{
    public const string MutedKey = "Blackjack.Muted";

    private readonly AudioService _audio;
    private readonly SettingsStore _settings;
    private readonly IReadOnlyDictionary<TableSound, AudioClip> _clips;

    public TableSounds(Engine engine, IReadOnlyDictionary<TableSound, AudioClip> clips)
    {
        _audio = engine.Audio;
        _settings = engine.Settings;
        _clips = clips;
        _audio.Muted = _settings.GetInt(MutedKey, 0) != 0;
    }

    public bool Muted
    {
        get => _audio.Muted;
        set
        {
            _audio.Muted = value;
            _settings.SetInt(MutedKey, value ? 1 : 0);
        }
    }

    /// <summary>Plays a sound; one that could not be read is skipped.</summary>
    public void Play(TableSound sound)
    {
        if (_clips.TryGetValue(sound, out AudioClip? clip))
        {
            _audio.Play(clip);
        }
    }
}
