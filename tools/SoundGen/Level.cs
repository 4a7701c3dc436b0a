namespace Stormdrop.Tools.SoundGen;

/// <summary>Peak and RMS in dBFS, and the gain that brings a sound to its target loudness.</summary>
public static class Level
{
    public static double Peak(params double[][] channels) => channels.Max(c => c.Max(Math.Abs));

    public static double Rms(params double[][] channels)
    {
        double sum = 0;
        long count = 0;
        foreach (var channel in channels)
        {
            foreach (var s in channel)
            {
                sum += s * s;
            }

            count += channel.Length;
        }

        return Math.Sqrt(sum / count);
    }

    public static double ToDb(double amplitude) => 20.0 * Math.Log10(Math.Max(amplitude, 1e-9));

    public static double FromDb(double db) => Math.Pow(10.0, db / 20.0);

    /// <summary>Scales towards <paramref name="rmsDb"/> but never past <paramref name="peakDb"/>.</summary>
    public static void Normalise(double rmsDb, double peakDb, params double[][] channels)
    {
        var gain = Math.Min(FromDb(rmsDb) / Rms(channels), FromDb(peakDb) / Peak(channels));
        foreach (var channel in channels)
        {
            for (var i = 0; i < channel.Length; i++)
            {
                channel[i] *= gain;
            }
        }
    }
}
