/*
 * Names the waveforms that Synth.Note generates, one formula each in Oscillate.
 */
namespace Stormdrop.Tools.SoundGen;

public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}
