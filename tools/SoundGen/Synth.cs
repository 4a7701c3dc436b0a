namespace Stormdrop.Tools.SoundGen;

/// <summary>Notes added into sample buffers: band-limited oscillators, a simple envelope, optional wrap-around.</summary>
public static class Synth
{
    public const double Rate = Wav.SampleRate;

    public static double[] Silence(double seconds) => new double[(int)Math.Round(seconds * Rate)];

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    /// <summary>
    /// Adds a note from <paramref name="start"/> seconds: it rises over <paramref name="attack"/>, decays
    /// with time constant <paramref name="decay"/> (0: holds), and fades out over <paramref name="release"/>
    /// after <paramref name="length"/>. With <paramref name="wrap"/> a note running past the end continues at
    /// the start, which makes a buffer loop seamlessly.
    /// </summary>
    public static void Note(double[] buffer, double start, double length, Func<double, double> frequency, Wave wave, double gain,
        double attack = 0.005, double release = 0.05, double decay = 0, bool wrap = false, Biquad? filter = null)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)Math.Round((length + release) * Rate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / Rate;
            var f = frequency(t);
            var dt = f / Rate;
            var sample = Oscillate(wave, phase, dt);
            phase += dt;
            phase -= Math.Floor(phase);
            var env = t < attack ? t / attack : 1.0;
            if (decay > 0)
            {
                env *= Math.Exp(-Math.Max(0, t - attack) / decay);
            }

            if (t > length)
            {
                env *= Math.Max(0, 1 - (t - length) / release);
            }

            var value = sample * env * gain;
            if (filter is not null)
            {
                value = filter.Process(value);
            }

            var index = first + i;
            if (wrap)
            {
                index %= buffer.Length;
            }
            else if (index >= buffer.Length)
            {
                break;
            }

            buffer[index] += value;
        }
    }

    public static void Note(double[] buffer, double start, double length, double frequency, Wave wave, double gain,
        double attack = 0.005, double release = 0.05, double decay = 0, bool wrap = false, Biquad? filter = null) =>
        Note(buffer, start, length, _ => frequency, wave, gain, attack, release, decay, wrap, filter);

    /// <summary>Adds filtered noise shaped by an attack and an exponential decay.</summary>
    public static void Burst(double[] buffer, double start, double length, Noise noise, Biquad? filter, double gain, double attack, double decay, bool wrap = false)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)Math.Round(length * Rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / Rate;
            var env = (t < attack ? t / attack : 1.0) * Math.Exp(-Math.Max(0, t - attack) / decay);
            var fade = Math.Min(1.0, (count - i) / (0.01 * Rate));
            var value = noise.Next();
            if (filter is not null)
            {
                value = filter.Process(value);
            }

            var index = first + i;
            if (wrap)
            {
                index %= buffer.Length;
            }
            else if (index >= buffer.Length)
            {
                break;
            }

            buffer[index] += value * env * fade * gain;
        }
    }

    private static double Oscillate(Wave wave, double phase, double dt) => wave switch
    {
        Wave.Sine => Math.Sin(2 * Math.PI * phase),
        Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        Wave.Saw => 2 * phase - 1 - Blep(phase, dt),
        Wave.Square => (phase < 0.5 ? 1 : -1) + Blep(phase, dt) - Blep((phase + 0.5) % 1.0, dt),
        _ => throw new ArgumentOutOfRangeException(nameof(wave)),
    };

    // The polynomial band-limited step, which keeps saw and square waves from aliasing.
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}
