/*
 * Checks how MusicCursor.Fill copies a clip into successive blocks, wrapping a loop within a block
 * and padding with silence after the end. Its result counts frames taken from the clip, not
 * samples.
 */
using Ovrane.Platform.Audio;

namespace Ovrane.Platform.Tests.Audio;

public sealed class MusicCursorTests
{
    [Fact]
    public void A_looping_clip_runs_on_from_its_start_across_blocks_without_a_gap()
    {
        var cursor = new MusicCursor(new AudioClip("Loop", 8_000, 2, [1, -1, 2, -2, 3, -3]), loop: true);
        var block = new short[8];

        // Eight stereo samples hold four frames and the clip has three, so the block wraps once
        // and the next one starts at the second frame.
        Assert.Equal(4, cursor.Fill(block));
        Assert.Equal([1, -1, 2, -2, 3, -3, 1, -1], block);
        Assert.Equal(4, cursor.Fill(block));
        Assert.Equal([2, -2, 3, -3, 1, -1, 2, -2], block);
        Assert.False(cursor.Ended);
    }

    [Fact]
    public void A_clip_played_once_ends_with_silence_after_its_last_frame()
    {
        var cursor = new MusicCursor(new AudioClip("Once", 8_000, 1, [1, 2, 3]), loop: false);
        // The nines would show through if Fill left the rest of a block unwritten.
        short[] block = [9, 9];

        Assert.Equal(2, cursor.Fill(block));
        Assert.Equal(1, cursor.Fill(block));
        Assert.Equal([3, 0], block);
        Assert.True(cursor.Ended);
        Assert.Equal(0, cursor.Fill(block));
        Assert.Equal([0, 0], block);
    }

    [Fact]
    public void An_empty_clip_gives_silence_even_when_it_loops()
    {
        // Wrapping around zero frames would never fill a block, so an empty loop has to end at
        // once.
        var cursor = new MusicCursor(new AudioClip("Empty", 8_000, 1, []), loop: true);
        short[] block = [9, 9];

        Assert.Equal(0, cursor.Fill(block));
        Assert.Equal([0, 0], block);
        Assert.True(cursor.Ended);
    }
}
