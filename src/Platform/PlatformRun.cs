using Stormdrop.Platform.Contracts;

namespace Stormdrop.Platform;

/// <summary>
/// Where a submitted run stands: <see cref="State"/> is one of <see cref="RunStates"/> ("verified"
/// with the score the service reproduced, "rejected" or "unverifiable" with a <see cref="Reason"/>
/// from <see cref="RunReasons"/>, "pending" while its re-run has not finished).
/// </summary>
public sealed record PlatformRun(string RunId, string State, string? Reason, int? Score)
{
    public bool IsVerified => State == RunStates.Verified;
}
