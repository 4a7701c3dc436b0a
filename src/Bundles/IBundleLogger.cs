namespace Stormdrop.Bundles;

/// <summary>Where the package writes what it has to say; the engine's log unless one is given to <see cref="BundleSystem.Initialize"/>.</summary>
public interface IBundleLogger
{
    void Log(string message);

    void Warning(string message);

    void Error(string message);

    void Exception(Exception exception);
}
