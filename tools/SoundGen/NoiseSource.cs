namespace Ovrane.SoundGen;

/// <summary>
/// White noise from a fixed seed (xorshift32), so a recipe makes the same samples on every run and
/// every .NET version, which <see cref="Random"/> does not promise.
/// </summary>
public sealed class NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>The next value, evenly spread over [-1, 1).</summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / 2147483648.0) - 1.0;
    }

    /// <summary>The next value, evenly spread over [<paramref name="low"/>, <paramref name="high"/>).</summary>
    public double Between(double low, double high) => low + ((Next() + 1.0) * 0.5 * (high - low));
}
