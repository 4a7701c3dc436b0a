namespace Stormdrop.Bundles;

/// <summary>Simulation mode: the manifest of a simulated build (<see cref="SimulatedBuild.Run"/>), its bundles beside it.</summary>
public sealed class SimulationModeParameters(string simulatedManifestPath) : InitializeParameters
{
    public string SimulatedManifestPath { get; } = simulatedManifestPath ?? throw new ArgumentNullException(nameof(simulatedManifestPath));

    public override PlayMode PlayMode => PlayMode.Simulation;
}
