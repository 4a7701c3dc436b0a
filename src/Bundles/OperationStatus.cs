namespace Stormdrop.Bundles;

/// <summary>Where an operation or handle of the package stands.</summary>
public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
