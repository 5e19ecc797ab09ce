namespace Ovrane.SoundGen;

/// <summary>
/// A two-pole state-variable filter (trapezoidal form): low-, band- and high-pass outputs at once,
/// and stable while its cut-off moves from sample to sample, which the sweeps need.
/// </summary>
public sealed class Filter
{
    private readonly int _sampleRate;
    private double _ic1;
    private double _ic2;

    public Filter(int sampleRate)
    {
        _sampleRate = sampleRate;
    }

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    /// <summary>Filters one sample at cut-off <paramref name="hertz"/> with resonance <paramref name="q"/> (0.707 is flat).</summary>
    public void Step(double input, double hertz, double q)
    {
        double g = Math.Tan(Math.PI * Math.Min(hertz, _sampleRate * 0.45) / _sampleRate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + (g * (g + k)));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = input - _ic2;
        double v1 = (a1 * _ic1) + (a2 * v3);
        double v2 = _ic2 + (a2 * _ic1) + (a3 * v3);
        _ic1 = (2 * v1) - _ic1;
        _ic2 = (2 * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = input - (k * v1) - v2;
    }
}
