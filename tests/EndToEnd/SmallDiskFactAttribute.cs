namespace Stormdrop.EndToEnd.Tests;

/// <summary>A fact that needs a disk it can fill; skipped where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.IsPossible)
        {
            Skip = "No small disk can be mounted: this needs root on Linux, with the right to mount a tmpfs.";
        }
    }
}
