namespace Stormdrop.Engine.Routines;

/// <summary>Yielded from a routine: resume once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
