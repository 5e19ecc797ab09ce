namespace Ovrane.Platform.Audio;

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM samples.</summary>
public static class WaveFile
{
    /// <exception cref="InvalidDataException">The bytes are not a WAV file of 16-bit PCM samples.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name) => throw new NotImplementedException();

    public static byte[] Encode(AudioClip clip) => throw new NotImplementedException();
}
