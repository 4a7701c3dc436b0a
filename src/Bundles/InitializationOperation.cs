/*
 * Runs PackageSetup.Prepare off the frame loop, waits for it, then gives the finished setup to the
 * package's Install. Web mode fails before any work starts, and a failed end reaches the package
 * through InitializationFailed.
 */
using Stormdrop.Bundles.Loading;

namespace Stormdrop.Bundles;

/// <summary>Initialises a package: reads or fetches its manifest off the frame loop, then makes the package ready to load from.</summary>
public sealed class InitializationOperation : BundleOperation
{
    private readonly BundlePackage _package;
    private readonly InitializeParameters _parameters;

    internal InitializationOperation(BundlePackage package, InitializeParameters parameters)
    {
        _package = package;
        _parameters = parameters;
    }

    private protected override IEnumerator<object?> Execute()
    {
        if (_parameters is WebModeParameters)
        {
            Fail($"The package \"{_package.PackageName}\" cannot be initialised in web mode: no host here supports it");
            yield break;
        }

        var logger = BundleSystem.Logger;
        var prepare = OffLoop(() => PackageSetup.Prepare(_package.PackageName, _parameters, logger));
        yield return prepare;
        // The work has ended by now, so GetResult does not wait; it rethrows what Prepare threw,
        // and Install then never runs.
        _package.Install(prepare.GetAwaiter().GetResult());
    }

    private protected override void OnFinished()
    {
        if (Status == OperationStatus.Failed)
        {
            _package.InitializationFailed(this);
        }
    }
}
