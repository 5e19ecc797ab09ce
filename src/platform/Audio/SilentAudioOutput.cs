namespace Ovrane.Platform.Audio;

/// <summary>Plays nothing: the output when no sound device exists (a headless run, a machine without sound).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsSilent => true;

    public void Play(AudioClip clip, float volume) => ArgumentNullException.ThrowIfNull(clip);

    public void PlayMusic(AudioClip clip, bool loop, float volume) => ArgumentNullException.ThrowIfNull(clip);

    public void SetMusicVolume(float volume)
    {
    }

    public void StopMusic()
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
