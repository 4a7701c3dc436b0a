namespace Stormdrop.Verifier;

/// <summary>How a verifier leases and re-runs: the lease, the CPU-time budget (a base plus a share per frame) and the idle poll.</summary>
internal sealed record VerifierSettings(
    string Name,
    TimeSpan Lease,
    TimeSpan BaseBudget,
    TimeSpan BudgetPerFrame,
    TimeSpan Poll,
    int MaxLeases)
{
    public TimeSpan BudgetFor(int frames) => BaseBudget + (BudgetPerFrame * frames);
}
