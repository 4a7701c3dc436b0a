namespace Stormdrop.Bundles;

/// <summary>Where a package in host mode downloads a file from: the main address first, then the fallback.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
