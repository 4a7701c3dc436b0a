using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Loading;
using Stormdrop.Engine;

namespace Stormdrop.Bundles;

/// <summary>
/// The package system: its packages by name, the default package the static loads use, and the
/// time slice that bounds the package work done in one frame.
/// </summary>
public static class BundleSystem
{
    private static readonly Dictionary<string, BundlePackage> Packages = new(StringComparer.Ordinal);
    private static BundlePackage? _defaultPackage;

    public static bool Initialized { get; private set; }

    /// <summary>The logger given to <see cref="Initialize"/>, else the engine's log.</summary>
    internal static IBundleLogger Logger { get; private set; } = EngineBundleLogger.Instance;

    /// <summary>The package the static loads use; null until one is set.</summary>
    public static BundlePackage? DefaultPackage => _defaultPackage;

    /// <summary>Makes packages available and starts the driver that steps their work; a second call changes nothing.</summary>
    public static void Initialize(IBundleLogger? logger = null)
    {
        if (Initialized)
        {
            return;
        }

        Logger = logger ?? EngineBundleLogger.Instance;
        Initialized = true;
        EnsureDriver();
    }

    /// <summary>At most this many milliseconds of package work per frame (30 unless set); the step that crosses it is the frame's last.</summary>
    public static void SetOperationSystemMaxTimeSlice(long milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(milliseconds);
        OperationScheduler.MaxTimeSliceMilliseconds = milliseconds;
    }

    /// <summary>The package, or null (also before <see cref="Initialize"/>, when there are none).</summary>
    public static BundlePackage? TryGetPackage(string packageName) =>
        packageName is null ? null : Packages.GetValueOrDefault(packageName);

    /// <summary>A new package, not initialised yet.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file name, or the package exists.</exception>
    public static BundlePackage CreatePackage(string packageName)
    {
        ThrowIfNotInitialized();
        if (!BundleNames.IsPlainFileName(packageName))
        {
            throw new ArgumentException($"\"{packageName}\" is not a package name: letters, digits, '.', '_' and '-' only, not starting with '.'.", nameof(packageName));
        }

        if (Packages.ContainsKey(packageName))
        {
            throw new ArgumentException($"The package \"{packageName}\" already exists.", nameof(packageName));
        }

        var package = new BundlePackage(packageName);
        Packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package, or null with a warning.</summary>
    public static BundlePackage? GetPackage(string packageName)
    {
        if (TryGetPackage(packageName) is { } package)
        {
            return package;
        }

        Logger.Warning($"There is no package \"{packageName}\".");
        return null;
    }

    public static void SetDefaultPackage(BundlePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        ThrowIfNotInitialized();
        _defaultPackage = package;
    }

    public static AssetHandle LoadAssetSync<T>(string location)
        where T : EngineObject => _defaultPackage?.LoadAssetSync<T>(location) ?? new AssetHandle(NoDefault);

    public static AssetHandle LoadAssetAsync<T>(string location)
        where T : EngineObject => _defaultPackage?.LoadAssetAsync<T>(location) ?? new AssetHandle(NoDefault);

    public static RawFileHandle LoadRawFileSync(string location) =>
        _defaultPackage?.LoadRawFileSync(location) ?? new RawFileHandle(NoDefault);

    public static RawFileHandle LoadRawFileAsync(string location) =>
        _defaultPackage?.LoadRawFileAsync(location) ?? new RawFileHandle(NoDefault);

    /// <summary>
    /// Frees the package's assets (handles to them are left holding destroyed objects), closes its
    /// bundles and forgets it (the default too, when it was that), so a package of that name can be
    /// made again, in another play mode; without one, nothing happens.
    /// </summary>
    public static void DestroyPackage(string packageName)
    {
        if (TryGetPackage(packageName) is not { } package)
        {
            return;
        }

        package.Destroy();
        Packages.Remove(packageName);
        if (ReferenceEquals(_defaultPackage, package))
        {
            _defaultPackage = null;
        }
    }

    internal static void EnsureDriver() => BundleOperationDriver.Ensure();

    /// <summary>Closes every package and forgets it, the default and the running operations; the system is then uninitialised.</summary>
    internal static void Reset()
    {
        foreach (var package in Packages.Values)
        {
            package.Close();
        }

        Packages.Clear();
        _defaultPackage = null;
        OperationScheduler.Clear();
        Logger = EngineBundleLogger.Instance;
        Initialized = false;
    }

    private const string NoDefault = "There is no default package to load from; set one with BundleSystem.SetDefaultPackage.";

    private static void ThrowIfNotInitialized()
    {
        if (!Initialized)
        {
            throw new InvalidOperationException("The package system is not initialised; call BundleSystem.Initialize first.");
        }
    }
}
