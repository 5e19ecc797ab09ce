namespace Ovrane.Platform.Audio;

/// <summary>
/// Sound for the game: effects that overlap, one music stream, a master volume and mute. Until a
/// backend gives it a device (<see cref="UseOutput"/>) it is silent, and the game runs the same.
/// </summary>
public sealed class AudioService : IDisposable
{
    private readonly Engine _engine;
    private IAudioOutput _output = new SilentAudioOutput();

    internal AudioService(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>True when no sound device plays what the service is given.</summary>
    public bool IsSilent => _output.IsSilent;

    /// <summary>The master volume, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>While true nothing is heard; effects asked for are dropped and the music plays on unheard.</summary>
    public bool Muted { get; set; }

    /// <summary>Plays a sound effect at <paramref name="volume"/> times the master volume.</summary>
    public void Play(AudioClip clip, float volume = 1f)
    {
        if (!Muted)
        {
            _output.Play(clip, volume * Volume);
        }
    }

    /// <summary>Starts <paramref name="clip"/> as the music, in place of any music playing.</summary>
    public void PlayMusic(AudioClip clip, bool loop = true, float volume = 1f) => _output.PlayMusic(clip, loop, Muted ? 0f : volume * Volume);

    public void StopMusic() => _output.StopMusic();

    /// <summary>Sends the sounds to <paramref name="output"/> from now on; the output before it is disposed.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        IAudioOutput old = _output;
        _output = output;
        if (!ReferenceEquals(old, output))
        {
            old.Dispose();
        }
    }

    public void Dispose() => _output.Dispose();
}
