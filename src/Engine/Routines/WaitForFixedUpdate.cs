namespace Stormdrop.Engine.Routines;

/// <summary>Yielded from a routine: resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();

    private WaitForFixedUpdate()
    {
    }
}
