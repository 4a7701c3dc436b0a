namespace Stormdrop.Bundles;

/// <summary>Host mode: built-in bundles where there are any, the rest downloaded from the asset server into the data folder.</summary>
public sealed class HostModeParameters : InitializeParameters
{
    /// <summary>Reads scrambled bundles; without it a scrambled bundle fails to load.</summary>
    public IDecryptionServices? DecryptionServices { get; init; }

    public required IBuiltinFileQueryServices BuiltinQueryServices { get; init; }

    public required IRemoteServices RemoteServices { get; init; }

    public override PlayMode PlayMode => PlayMode.Host;
}
