namespace Stormdrop.Bundles;

/// <summary>Offline mode: every bundle under the built-in resources' bundles folder.</summary>
public sealed class OfflineModeParameters : InitializeParameters
{
    /// <summary>Reads scrambled bundles; without it a scrambled bundle fails to load.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }

    public override PlayMode PlayMode => PlayMode.Offline;
}
