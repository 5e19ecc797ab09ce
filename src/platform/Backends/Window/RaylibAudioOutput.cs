using Ovrane.Platform.Audio;
using Ovrane.Platform.Logging;
using Raylib_cs;

namespace Ovrane.Platform.Backends.Window;

/// <summary>
/// The sound device through the window library's audio: one loaded sound per clip with a few
/// aliases so the same effect can overlap itself, and one stream fed from the music clip each
/// frame. Only this file calls the library's audio functions.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>How many copies of one effect may sound at once; a further play restarts one of them in turn.</summary>
    public const int VoicesPerClip = 4;

    // Frames per half of the music stream's double buffer: 186 ms at 22,050 Hz, long enough that a
    // slow frame does not starve the stream, short enough that a change of music is heard at once.
    private const int StreamFrames = 4096;

    // Once the last frames of a music clip that does not loop are queued, the stream plays out the
    // two halves of its buffer before it is stopped.
    private const int DrainBuffers = 2;

    private readonly Logger _logger;
    // A clip the device could not load maps to null, so it is tried and reported once.
    private readonly Dictionary<AudioClip, Voices?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly short[] _streamBuffer = new short[StreamFrames * 2];
    private AudioStream _stream;
    private bool _hasStream;
    private MusicCursor? _music;
    private int _drainLeft;
    private bool _disposed;

    private RaylibAudioOutput(Logger logger)
    {
        _logger = logger;
    }

    public bool IsSilent => false;

    /// <summary>Opens the default sound device; null when there is none (the caller stays silent).</summary>
    public static RaylibAudioOutput? TryOpen(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        try
        {
            Raylib.InitAudioDevice();
            // A failed start has cleaned up after itself; closing it again only draws a warning.
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            logger.Warning($"Audio: the sound library could not be loaded: {e.Message}");
            return null;
        }
        return new RaylibAudioOutput(logger);
    }

    public void Play(AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (clip.FrameCount == 0)
        {
            return;
        }
        if (!_sounds.TryGetValue(clip, out Voices? voices))
        {
            voices = Load(clip) is { } loaded ? new Voices(loaded) : null;
            _sounds.Add(clip, voices);
        }
        if (voices is null)
        {
            return;
        }
        Sound sound = voices.Free();
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        StopMusic();
        if (clip.FrameCount == 0)
        {
            return;
        }
        if (_hasStream && (_stream.SampleRate != clip.SampleRate || _stream.Channels != clip.Channels))
        {
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
        }
        if (!_hasStream)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                throw new InvalidOperationException($"The sound device gave no stream for the music \"{clip.Name}\".");
            }
            _hasStream = true;
        }
        _music = new MusicCursor(clip, loop);
        _drainLeft = DrainBuffers;
        Raylib.SetAudioStreamVolume(_stream, volume);
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public void SetMusicVolume(float volume)
    {
        if (_hasStream)
        {
            Raylib.SetAudioStreamVolume(_stream, volume);
        }
    }

    public void StopMusic()
    {
        if (_hasStream && _music is not null)
        {
            Raylib.StopAudioStream(_stream);
        }
        _music = null;
    }

    public void Update()
    {
        if (_music is not null)
        {
            Feed();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (Voices? voices in _sounds.Values)
        {
            voices?.Unload();
        }
        _sounds.Clear();
        if (_hasStream)
        {
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
        }
        _music = null;
        Raylib.CloseAudioDevice();
    }

    private Sound? Load(AudioClip clip)
    {
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            // The library converts the samples into a buffer of its own, so they need be pinned only for this call.
            // The binding names the first field SampleCount; the library reads it as frames per channel.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            _logger.Warning($"Audio: the sound device could not load the sound \"{clip.Name}\"; it is not played.");
            return null;
        }
        return sound;
    }

    // Fills every half of the stream's buffer that has played out with the next frames of the music.
    private void Feed()
    {
        Span<short> half = _streamBuffer.AsSpan(0, StreamFrames * _music!.Channels);
        for (int filled = 0; filled < 2 && Raylib.IsAudioStreamProcessed(_stream); filled++)
        {
            if (_music.Fill(half) == 0)
            {
                if (_drainLeft == 0)
                {
                    StopMusic();
                    return;
                }
                _drainLeft--;
            }
            fixed (short* buffer = half)
            {
                Raylib.UpdateAudioStream(_stream, buffer, StreamFrames);
            }
        }
    }

    // One effect's loaded sound and the aliases made when it overlapped itself.
    private sealed class Voices
    {
        private readonly List<Sound> _voices;
        private int _next;

        public Voices(Sound sound)
        {
            _voices = [sound];
        }

        public Sound Free()
        {
            foreach (Sound voice in _voices)
            {
                if (!Raylib.IsSoundPlaying(voice))
                {
                    return voice;
                }
            }
            if (_voices.Count < VoicesPerClip)
            {
                Sound alias = Raylib.LoadSoundAlias(_voices[0]);
                _voices.Add(alias);
                return alias;
            }
            Sound restarted = _voices[_next];
            _next = (_next + 1) % _voices.Count;
            return restarted;
        }

        public void Unload()
        {
            for (int i = _voices.Count - 1; i > 0; i--)
            {
                Raylib.UnloadSoundAlias(_voices[i]);
            }
            Raylib.UnloadSound(_voices[0]);
        }
    }
}
