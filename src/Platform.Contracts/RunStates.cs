namespace Stormdrop.Platform.Contracts;

/// <summary>Values of a run's "state": where its verification stands.</summary>
public static class RunStates
{
    /// <summary>A ticket no replay was submitted for yet.</summary>
    public const string Ticket = "ticket";

    /// <summary>Submitted and waiting for (or in) its re-run.</summary>
    public const string Pending = "pending";

    /// <summary>The re-run reached the score the replay claims; the score counts.</summary>
    public const string Verified = "verified";

    /// <summary>Refused; "reason" says why.</summary>
    public const string Rejected = "rejected";

    /// <summary>Recorded by a play build no verifier here plays; kept, not ranked.</summary>
    public const string Unverifiable = "unverifiable";
}
