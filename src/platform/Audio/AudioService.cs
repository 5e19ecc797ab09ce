namespace Ovrane.Platform.Audio;

/// <summary>
/// Sound for the game: effects that overlap, one music stream, a master volume and mute. Until a
/// backend gives it a device (<see cref="UseOutput"/>) it is silent, and the game runs the same.
/// An output that fails is logged and replaced by silence; the game goes on. Used on the main thread.
/// </summary>
public sealed class AudioService : IDisposable
{
    /// <summary>Logged once, the first time a sound is asked for while no device plays it.</summary>
    public const string SilentMessage = "Audio: no sound device; the app runs silent.";

    /// <summary>Logged with the exception when the sound device fails.</summary>
    public const string FailedMessage = "Audio: the sound device failed; the app runs silent from now on.";

    private readonly Engine _engine;
    private IAudioOutput _output = new SilentAudioOutput();
    private float _volume = 1f;
    private bool _muted;
    private float _musicVolume;
    private bool _musicOn;
    private bool _toldSilent;

    internal AudioService(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>True when no sound device plays what the service is given.</summary>
    public bool IsSilent => _output.IsSilent;

    /// <summary>The master volume, 0 to 1; values outside are clamped. It scales the music playing too.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyMusicVolume();
        }
    }

    /// <summary>While true nothing is heard; effects asked for are dropped and the music plays on unheard.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted != value)
            {
                _muted = value;
                ApplyMusicVolume();
            }
        }
    }

    /// <summary>Plays a sound effect at <paramref name="volume"/> times the master volume.</summary>
    public void Play(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        NoteIfSilent();
        float heard = Scaled(volume);
        if (!_muted && heard > 0f)
        {
            Use(o => o.Play(clip, heard));
        }
    }

    /// <summary>Starts <paramref name="clip"/> as the music, in place of any music playing.</summary>
    public void PlayMusic(AudioClip clip, bool loop = true, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        NoteIfSilent();
        _musicVolume = Clamp(volume);
        _musicOn = true;
        float heard = _muted ? 0f : Scaled(_musicVolume);
        Use(o => o.PlayMusic(clip, loop, heard));
    }

    public void StopMusic()
    {
        _musicOn = false;
        Use(static o => o.StopMusic());
    }

    /// <summary>Sends the sounds to <paramref name="output"/> from now on; the output before it is disposed.</summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        IAudioOutput old = _output;
        _output = output;
        if (!ReferenceEquals(old, output))
        {
            DisposeQuietly(old);
        }
    }

    /// <summary>Lets the output feed its music stream; the engine calls it once a frame.</summary>
    public void Update() => Use(static o => o.Update());

    /// <summary>Closes the output; the service is silent afterwards.</summary>
    public void Dispose()
    {
        IAudioOutput old = _output;
        _output = new SilentAudioOutput();
        // Going silent by closing is no news to log.
        _toldSilent = true;
        DisposeQuietly(old);
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private float Scaled(float volume) => Clamp(volume) * _volume;

    private void ApplyMusicVolume()
    {
        if (!_musicOn)
        {
            return;
        }
        float heard = _muted ? 0f : Scaled(_musicVolume);
        Use(o => o.SetMusicVolume(heard));
    }

    private void NoteIfSilent()
    {
        if (!_toldSilent && _output.IsSilent)
        {
            _toldSilent = true;
            _engine.Logger.Info(SilentMessage);
        }
    }

    // Every call into the output goes through here: a device that throws must not stop the game, so
    // it is logged once, closed and replaced by silence.
    private void Use(Action<IAudioOutput> call)
    {
        IAudioOutput output = _output;
        try
        {
            call(output);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!ReferenceEquals(output, _output))
            {
                return;
            }
            _output = new SilentAudioOutput();
            _toldSilent = true;
            _engine.Logger.Exception(e, FailedMessage);
            DisposeQuietly(output);
        }
    }

    private void DisposeQuietly(IAudioOutput output)
    {
        try
        {
            output.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _engine.Logger.Exception(e, "Audio: closing the sound output failed.");
        }
    }
}
