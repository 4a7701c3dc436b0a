namespace Stormdrop.Bundles.Loading;

/// <summary>An operation that failed before it could start: an unknown location, a package not initialised.</summary>
internal sealed class FailedOperation : BundleOperation
{
    public FailedOperation(string error)
    {
        FailAtOnce(error);
    }

    private protected override IEnumerator<object?> Execute()
    {
        yield break;
    }
}
