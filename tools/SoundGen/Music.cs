/*
 * Builds the loop by adding notes and noise bursts into four buffers of equal length: a dry left
 * and right, and two sends that are heard only through the reverb. Render lays down pad, bass,
 * arpeggio and drums bar by bar, then the lead, and runs the reverb last, because it reads the
 * finished sends. Seeds are fixed and the hats draw on one shared noise generator, so the order of
 * calls is part of the result: an extra hat changes the noise of the later ones.
 */
namespace Stormdrop.Tools.SoundGen;

/// <summary>
/// The background music: 16 bars in A minor at 120 beats per minute (32 s), stereo. Every note and
/// the reverb wrap around the end of the buffer, so the last sample runs straight into the first.
/// </summary>
public static class Music
{
    private const double Beat = 0.5;
    private const double Bar = 4 * Beat;
    /// <summary>
    /// Render indexes s_chords by bar, so the table needs at least this many entries; a lead note
    /// placed past the last bar would wrap to the start.
    /// </summary>
    private const int Bars = 16;

    // Chord tones (MIDI) and the bass root of each bar.
    private static readonly (int[] Tones, int Root)[] s_chords =
    [
        ([57, 60, 64], 45), ([53, 57, 60], 41), ([55, 60, 64], 48), ([55, 59, 62], 43),
        ([57, 60, 64], 45), ([53, 57, 60], 41), ([55, 60, 64], 48), ([55, 59, 62], 43),
        ([53, 57, 60], 41), ([55, 59, 62], 43), ([55, 59, 64], 40), ([57, 60, 64], 45),
        ([53, 57, 60], 41), ([55, 59, 62], 43), ([56, 59, 64], 40), ([56, 59, 64], 40),
    ];

    // The lead: (bar, beat, length in beats, MIDI note), played in bars 5-8 and again, varied, in 13-16.
    private static readonly (int Bar, double Beat, double Length, int Note)[] s_lead =
    [
        (4, 0, 1, 76), (4, 1, 0.5, 74), (4, 1.5, 0.5, 72), (4, 2, 1.5, 69), (4, 3.5, 0.5, 72),
        (5, 0, 1, 74), (5, 1, 0.5, 72), (5, 1.5, 0.5, 69), (5, 2, 2, 65),
        (6, 0, 1, 72), (6, 1, 0.5, 74), (6, 1.5, 0.5, 76), (6, 2, 1, 79), (6, 3, 1, 76),
        (7, 0, 1.5, 74), (7, 1.5, 0.5, 72), (7, 2, 2, 71),
        (12, 0, 1, 77), (12, 1, 0.5, 76), (12, 1.5, 0.5, 74), (12, 2, 1.5, 72), (12, 3.5, 0.5, 74),
        (13, 0, 1, 74), (13, 1, 0.5, 76), (13, 1.5, 0.5, 74), (13, 2, 2, 71),
        (14, 0, 1, 71), (14, 1, 0.5, 72), (14, 1.5, 0.5, 74), (14, 2, 1, 76), (14, 3, 1, 80),
        (15, 0, 2, 81), (15, 2, 1, 80), (15, 3, 1, 76),
    ];

    public static (double[] Left, double[] Right) Render()
    {
        var length = Bars * Bar;
        var left = Synth.Silence(length);
        var right = Synth.Silence(length);
        var sendLeft = Synth.Silence(length);
        var sendRight = Synth.Silence(length);
        var noise = new Noise(2026);

        for (var bar = 0; bar < Bars; bar++)
        {
            var (tones, root) = s_chords[bar];
            var t0 = bar * Bar;

            // Pad: two saws per tone, detuned apart across the channels.
            foreach (var tone in tones)
            {
                var f = Synth.Midi(tone);
                // The gate of 1.9 s plus 0.6 s of release outlasts the 2 s bar, so each chord
                // fades under the next for 0.5 s, and bar 16 fades under bar 1.
                Synth.Note(left, t0, Bar - 0.1, f * 1.0035, Wave.Saw, 0.035, attack: 0.35, release: 0.6, wrap: true, filter: Biquad.LowPass(1100));
                Synth.Note(right, t0, Bar - 0.1, f * 0.9965, Wave.Saw, 0.035, attack: 0.35, release: 0.6, wrap: true, filter: Biquad.LowPass(1100));
                Synth.Note(sendLeft, t0, Bar - 0.1, f, Wave.Triangle, 0.03, attack: 0.35, release: 0.6, wrap: true);
                Synth.Note(sendRight, t0, Bar - 0.1, f, Wave.Triangle, 0.03, attack: 0.35, release: 0.6, wrap: true);
            }

            // Bass: driving eighths, the octave on the off-beats of beats 2 and 4.
            for (var e = 0; e < 8; e++)
            {
                var note = e is 3 or 7 ? root + 12 : root;
                var f = Synth.Midi(note);
                foreach (var channel in new[] { left, right })
                {
                    // 0.22 s of gate and 0.03 s of release fill the 0.25 s eighth exactly, so bass
                    // notes meet without overlapping.
                    Synth.Note(channel, t0 + e * Beat / 2, Beat / 2 - 0.03, f, Wave.Saw, 0.16, attack: 0.004, release: 0.03, decay: 0.18, wrap: true, filter: Biquad.LowPass(420, 1.1));
                }
            }

            // Arpeggio in sixteenths, ping-ponged.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 3];
            for (var s = 0; s < 16; s++)
            {
                var index = order[s % order.Length];
                // Index 3 is no chord tone but stands for the lowest one two octaves up: [57, 60,
                // 64] gives 69, 72, 76, 72, 69, 72, 76, 81, twice a bar.
                var note = index == 3 ? tones[0] + 24 : tones[index] + 12;
                var f = Synth.Midi(note);
                var onLeft = s % 2 == 0;
                var quiet = bar < 2 ? 0.5 : 1.0;
                Synth.Note(onLeft ? left : right, t0 + s * Beat / 4, 0.06, f, Wave.Square, 0.05 * quiet, attack: 0.002, release: 0.08, decay: 0.07, wrap: true, filter: Biquad.LowPass(2600));
                Synth.Note(onLeft ? right : left, t0 + s * Beat / 4, 0.06, f, Wave.Square, 0.02 * quiet, attack: 0.002, release: 0.08, decay: 0.07, wrap: true, filter: Biquad.LowPass(2600));
                // The send goes to the side opposite the louder copy, so the reverb answers across
                // the stereo field.
                Synth.Note(onLeft ? sendRight : sendLeft, t0 + s * Beat / 4, 0.06, f, Wave.Square, 0.03 * quiet, attack: 0.002, release: 0.08, decay: 0.07, wrap: true, filter: Biquad.LowPass(2000));
            }

            Drums(left, right, sendLeft, sendRight, noise, t0, bar);
        }

        foreach (var (bar, beat, beats, note) in s_lead)
        {
            // Bars in the table count from 0: a note at bar 4, beat 1.5 starts at 4 * 2 + 1.5 *
            // 0.5 = 8.75 s.
            var start = bar * Bar + beat * Beat;
            var f = Synth.Midi(note);
            // Synth.Note passes the time since the note began, so the 0.6 % vibrato starts from
            // nothing on each note and reaches full depth after a third of a second.
            Func<double, double> vibrato = t => f * (1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 3));
            var duration = beats * Beat - 0.04;
            Synth.Note(left, start, duration, vibrato, Wave.Triangle, 0.11, attack: 0.01, release: 0.12, wrap: true);
            Synth.Note(right, start, duration, vibrato, Wave.Triangle, 0.11, attack: 0.01, release: 0.12, wrap: true);
            Synth.Note(left, start, duration, vibrato, Wave.Square, 0.025, attack: 0.01, release: 0.12, wrap: true, filter: Biquad.LowPass(1800));
            Synth.Note(right, start, duration, vibrato, Wave.Square, 0.025, attack: 0.01, release: 0.12, wrap: true, filter: Biquad.LowPass(1800));
            Synth.Note(sendLeft, start, duration, vibrato, Wave.Triangle, 0.08, attack: 0.01, release: 0.12, wrap: true);
            Synth.Note(sendRight, start, duration, vibrato, Wave.Triangle, 0.08, attack: 0.01, release: 0.12, wrap: true);
        }

        // Each side has its own Reverb, since the delay lines keep state; 23 extra samples per
        // line make the two sides ring differently.
        new Reverb(0.84, 0).AddLooped(sendLeft, left, 0.9);
        new Reverb(0.84, 23).AddLooped(sendRight, right, 0.9);
        return (left, right);
    }

    private static void Drums(double[] left, double[] right, double[] sendLeft, double[] sendRight, Noise noise, double t0, int bar)
    {
        // The first four bars have a kick on beats 1 and 3 only, and no open hat.
        var full = bar >= 4;
        for (var beat = 0; beat < 4; beat++)
        {
            var t = t0 + beat * Beat;
            if (full || beat % 2 == 0)
            {
                foreach (var channel in new[] { left, right })
                {
                    // The pitch drops from 160 Hz towards 50 Hz; after 0.02 s it is about 105 Hz.
                    Synth.Note(channel, t, 0.16, x => 50 + 110 * Math.Exp(-x * 35), Wave.Sine, 0.42, attack: 0.001, release: 0.05, decay: 0.12, wrap: true);
                }
            }

            if (beat % 2 == 1)
            {
                // Each hit has its own seed, from 1 to 63, and leaves the hats' generator
                // untouched; the four buffers take successive stretches of its noise, so left and
                // right differ.
                var snare = new Noise((ulong)(bar * 4 + beat));
                foreach (var channel in new[] { left, right, sendLeft, sendRight })
                {
                    var gain = channel == left || channel == right ? 0.2 : 0.12;
                    Synth.Burst(channel, t, 0.2, snare, Biquad.BandPass(1900, 0.8), gain * 2.2, 0.001, 0.06, wrap: true);
                    Synth.Note(channel, t, 0.06, x => 210 - 200 * x, Wave.Triangle, gain * 0.6, attack: 0.001, release: 0.04, decay: 0.04, wrap: true);
                }
            }

            for (var half = 0; half < 2; half++)
            {
                // The open hat falls on the last eighth of the bar, 1.75 s in.
                var open = full && half == 1 && beat == 3;
                var hat = Biquad.HighPass(7000);
                Synth.Burst(half == 0 ? right : left, t + half * Beat / 2, open ? 0.2 : 0.05, noise, hat, open ? 0.09 : 0.07, 0.0005, open ? 0.08 : 0.015, wrap: true);
            }
        }
    }
}
