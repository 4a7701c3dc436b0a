using Stormdrop.Bundles;

namespace TamselFramework.Runtime;

public partial class BundleAssetHelper
{
    /// <summary>Download addresses of a package's files: the file name below the main or the fallback server.</summary>
    internal sealed class RemoteServices : IRemoteServices
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        public string GetRemoteMainURL(string fileName) => $"{_defaultHostServer}/{fileName}";

        public string GetRemoteFallbackURL(string fileName) => $"{_fallbackHostServer}/{fileName}";
    }
}
