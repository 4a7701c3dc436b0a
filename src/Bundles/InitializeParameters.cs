namespace Stormdrop.Bundles;

/// <summary>How a package is initialised; one class per play mode.</summary>
public abstract class InitializeParameters
{
    private protected InitializeParameters()
    {
    }

    public abstract PlayMode PlayMode { get; }
}
