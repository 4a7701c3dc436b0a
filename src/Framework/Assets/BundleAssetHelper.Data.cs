using Stormdrop.Bundles;

namespace TamselFramework.Runtime;

public partial class BundleAssetHelper
{
    /// <summary>What <see cref="Initialize"/> needs: the package to load from and how it gets its bundles.</summary>
    public class Data
    {
        public Data(string packageName, PlayMode playMode)
        {
            PackageName = packageName;
            PlayMode = playMode;
        }

        public string PackageName { get; }

        public PlayMode PlayMode { get; }

        /// <summary>Simulation mode only: the folder that holds the package's source folder, which the simulated build reads.</summary>
        public string? SourceRoot { get; init; }
    }
}
