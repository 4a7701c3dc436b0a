using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Bundles.Loading;

/// <summary>The component on "[Bundle Operations]", a scene object that survives scene loads, that steps the package's work every frame.</summary>
internal sealed class BundleOperationDriver : Component
{
    public const string ObjectName = "[Bundle Operations]";

    private static BundleOperationDriver? _driver;

    // The package system is started by the first Initialize, which starts this driver: from then on
    // each run ends with the packages closed and forgotten, so the next run starts on an empty system.
    static BundleOperationDriver() => RunResets.AtRunEnd(BundleSystem.Reset);

    public static void Ensure()
    {
        if (IsAlive(_driver) && !_driver.IsPendingDestroy)
        {
            return;
        }

        var driverObject = new GameObject(ObjectName);
        _driver = driverObject.AddComponent<BundleOperationDriver>();
        GameObject.DontDestroyOnLoad(driverObject);
    }

    protected override void Update() => OperationScheduler.RunFrame();
}
