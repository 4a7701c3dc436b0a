/*
 * Builds each sound by allocating a silent buffer of fixed length, layering Synth notes and
 * filtered noise bursts into it, and returning it. Pitch sweeps are passed as functions of t.
 * Filters and noise sources are created inside each call, with fixed seeds, so no static state
 * links one sound to the next.
 */
namespace Stormdrop.Tools.SoundGen;

/// <summary>The game's sound effects, mono.</summary>
public static class Effects
{
    /// <summary>A soft thud of boots on a platform; the variants differ in pitch and grit so repeats do not tire.</summary>
    public static double[] Land(int variant)
    {
        // The variant indexes both tables, so it must be 0, 1 or 2. Variant 0 starts its sine at
        // 150 + 45 = 195 and sinks towards 45.
        double[] pitch = [150, 120, 185];
        double[] body = [0.09, 0.11, 0.08];
        var buffer = Synth.Silence(0.28);
        var start = pitch[variant];
        Synth.Note(buffer, 0, 0.18, t => start * Math.Exp(-t * 18) + 45, Wave.Sine, 0.9, attack: 0.002, release: 0.05, decay: body[variant]);
        Synth.Note(buffer, 0, 0.1, t => start * 2.1 * Math.Exp(-t * 30) + 90, Wave.Triangle, 0.25, attack: 0.001, release: 0.03, decay: 0.03);
        Synth.Burst(buffer, 0, 0.12, new Noise(10 + (ulong)variant), Biquad.LowPass(1800 + 700 * variant, 0.9), 0.55, 0.001, 0.02 + 0.008 * variant);
        return buffer;
    }

    /// <summary>A falling, wobbling whistle over a low hit: the hero is out.</summary>
    public static double[] Death()
    {
        var buffer = Synth.Silence(1.2);
        // The power brings 660 down to 660 × 0.16 = 105.6 at t = 0.9, with a wobble of 3% either
        // way on top. The triangle below follows the same curve an octave lower, without the
        // wobble.
        Synth.Note(buffer, 0, 0.9, t => 660 * Math.Pow(0.16, t / 0.9) * (1 + 0.03 * Math.Sin(2 * Math.PI * 9 * t)), Wave.Square, 0.28,
            attack: 0.01, release: 0.2, filter: Biquad.LowPass(2400));
        Synth.Note(buffer, 0, 0.9, t => 330 * Math.Pow(0.16, t / 0.9), Wave.Triangle, 0.3, attack: 0.01, release: 0.2);
        Synth.Note(buffer, 0, 0.25, t => 110 * Math.Exp(-t * 6) + 40, Wave.Sine, 0.8, attack: 0.002, release: 0.1, decay: 0.12);
        return buffer;
    }

    /// <summary>A sharp crack, then a long rolling rumble.</summary>
    public static double[] Thunder()
    {
        var buffer = Synth.Silence(3.2);
        var noise = new Noise(77);
        Synth.Burst(buffer, 0, 0.25, noise, Biquad.HighPass(1200), 0.45, 0.001, 0.05);
        Synth.Burst(buffer, 0.03, 0.3, noise, Biquad.BandPass(2500, 1.2), 0.35, 0.001, 0.07);
        // These two filters are shared by the loop's bursts, rumble for even k and roll for odd,
        // so their memory carries over from one burst to the next.
        var rumble = Biquad.LowPass(160, 0.8);
        var roll = Biquad.LowPass(420, 0.7);
        for (var k = 0; k < 5; k++)
        {
            // Start and length add up to 3.05 for every k (0.05 + 3.0, 0.43 + 2.62, up to 1.57 +
            // 1.48), inside the 3.2 buffer. The level argument falls from 3.2 through 1, 0.67 and
            // 0.5 to 0.4.
            Synth.Burst(buffer, 0.05 + k * 0.38, 3.0 - k * 0.38, noise, k % 2 == 0 ? rumble : roll, k == 0 ? 3.2 : 2.0 / (k + 1), 0.05, 0.5 + 0.15 * k);
        }

        Synth.Note(buffer, 0.02, 0.6, t => 48 - 10 * t, Wave.Sine, 0.5, attack: 0.02, release: 0.8, decay: 0.5);
        return buffer;
    }

    /// <summary>A bright rising arpeggio: hit points come back.</summary>
    public static double[] Heal()
    {
        var buffer = Synth.Silence(0.9);
        double[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Midi(notes[i]);
            Synth.Note(buffer, i * 0.07, 0.25, f, Wave.Sine, 0.45, attack: 0.004, release: 0.3, decay: 0.22);
            Synth.Note(buffer, i * 0.07, 0.2, f * 2.0, Wave.Triangle, 0.12, attack: 0.004, release: 0.2, decay: 0.12);
        }

        // Starts at 0.28 = 4 × 0.07, where a fifth arpeggio note would fall.
        Synth.Note(buffer, 0.28, 0.3, t => Synth.Midi(88) * (1 + 0.004 * Math.Sin(2 * Math.PI * 6 * t)), Wave.Sine, 0.2, attack: 0.01, release: 0.3, decay: 0.25);
        return buffer;
    }

    /// <summary>Two quick bell notes, a fifth apart.</summary>
    public static double[] Gem()
    {
        var buffer = Synth.Silence(0.6);
        foreach (var (start, note) in new[] { (0.0, 83.0), (0.075, 88.0) })
        {
            var f = Synth.Midi(note);
            // The frequency swings around f by up to 100 at a rate of 3.5 f, and the swing shrinks
            // to about 37% by t = 0.04, so the strike is bright and the ring purer.
            Synth.Note(buffer, start, 0.05, t => f + 100 * Math.Sin(2 * Math.PI * f * 3.5 * t) * Math.Exp(-t * 25), Wave.Sine, 0.5, attack: 0.002, release: 0.4, decay: 0.15);
            Synth.Note(buffer, start, 0.05, f * 2.76, Wave.Sine, 0.12, attack: 0.001, release: 0.15, decay: 0.06);
        }

        return buffer;
    }

    /// <summary>A springy boing: a quick upward sweep that wobbles as it rings.</summary>
    public static double[] Spring()
    {
        var buffer = Synth.Silence(0.55);
        // The sweep climbs from 180 towards 700, passing about 442 at t = 0.05, while the 9%
        // wobble fades more slowly.
        Synth.Note(buffer, 0, 0.35, t => (180 + 520 * (1 - Math.Exp(-t * 14))) * (1 + 0.09 * Math.Sin(2 * Math.PI * 16 * t) * Math.Exp(-t * 4)), Wave.Triangle, 0.6,
            attack: 0.003, release: 0.15, decay: 0.18);
        Synth.Note(buffer, 0, 0.05, t => 90 * Math.Exp(-t * 20) + 50, Wave.Sine, 0.6, attack: 0.001, release: 0.04, decay: 0.04);
        return buffer;
    }

    /// <summary>A short, soft tick for UI buttons.</summary>
    public static double[] Click()
    {
        var buffer = Synth.Silence(0.08);
        // This linear fall would reach zero at t = 0.25, well beyond the 0.08 buffer; check that
        // again if the sound is lengthened.
        Synth.Note(buffer, 0, 0.012, t => 1500 - 6000 * t, Wave.Sine, 0.9, attack: 0.0005, release: 0.03, decay: 0.012);
        Synth.Burst(buffer, 0, 0.015, new Noise(5), Biquad.BandPass(4000, 1.5), 0.4, 0.0005, 0.003);
        return buffer;
    }
}
