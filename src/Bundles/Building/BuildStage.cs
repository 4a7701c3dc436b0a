namespace Stormdrop.Bundles.Building;

public enum BuildStage
{
    /// <summary>Finding the source files.</summary>
    Scanning,
    /// <summary>Reading and checking every asset.</summary>
    Checking,
    /// <summary>Writing the bundle files.</summary>
    Writing,
    Done,
}
