namespace Ovrane.Platform.Audio;

/// <summary>
/// Where the audio service's sounds go: a sound device, or nowhere. The service keeps volume and
/// mute; an output only plays what it is given, at the volume it is given.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when nothing is heard: there is no device behind this output.</summary>
    public bool IsSilent { get; }

    /// <summary>Starts a sound effect at <paramref name="volume"/> (0 to 1); effects overlap.</summary>
    public void Play(AudioClip clip, float volume);

    /// <summary>Starts <paramref name="clip"/> as the music stream, in place of any music playing.</summary>
    public void PlayMusic(AudioClip clip, bool loop, float volume);

    public void SetMusicVolume(float volume);

    public void StopMusic();

    /// <summary>Keeps the music stream fed; called once a frame.</summary>
    public void Update();
}
