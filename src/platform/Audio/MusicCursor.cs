namespace Ovrane.Platform.Audio;

/// <summary>
/// Where a music clip has got to as it is copied into a stream's buffers, block by block; a
/// looping clip runs on from its start again with no gap.
/// </summary>
internal sealed class MusicCursor
{
    private readonly AudioClip _clip;
    private readonly bool _loop;
    private int _frame;

    public MusicCursor(AudioClip clip, bool loop)
    {
        _clip = clip;
        _loop = loop && clip.FrameCount > 0;
    }

    public int Channels => _clip.Channels;

    /// <summary>True once every frame of a clip that does not loop has been read.</summary>
    public bool Ended => !_loop && _frame == _clip.FrameCount;

    /// <summary>Copies the next frames into <paramref name="buffer"/>, fills the rest with silence, and gives the count of frames copied.</summary>
    public int Fill(Span<short> buffer)
    {
        int channels = _clip.Channels;
        int capacity = buffer.Length / channels;
        int frames = 0;
        while (frames < capacity && !Ended)
        {
            if (_frame == _clip.FrameCount)
            {
                _frame = 0;
            }
            int take = Math.Min(capacity - frames, _clip.FrameCount - _frame);
            _clip.Samples.AsSpan(_frame * channels, take * channels).CopyTo(buffer[(frames * channels)..]);
            frames += take;
            _frame += take;
        }
        buffer[(frames * channels)..].Clear();
        return frames;
    }
}
