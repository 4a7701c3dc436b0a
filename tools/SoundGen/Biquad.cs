/*
 * Filters a signal one sample at a time through Process, using coefficients fixed by one of three
 * factory methods. Each instance remembers its last two inputs and outputs and has no reset, so
 * use a new one for each independent signal.
 */
namespace Stormdrop.Tools.SoundGen;

/// <summary>A second-order filter (low-pass, high-pass or band-pass) in direct form I.</summary>
public sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public static Biquad LowPass(double cutoff, double q = 0.707)
    {
        var (cos, alpha) = Prepare(cutoff, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double cutoff, double q = 0.707)
    {
        var (cos, alpha) = Prepare(cutoff, q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad BandPass(double centre, double q)
    {
        var (cos, alpha) = Prepare(centre, q);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older values move first; setting _x1 before this would put x in both slots.
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double frequency, double q)
    {
        // The cap keeps w at or below 0.9π, short of π, where the sine and so alpha would reach
        // zero.
        var w = 2 * Math.PI * Math.Min(frequency, Wav.SampleRate * 0.45) / Wav.SampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}
