namespace Stormdrop.Platform.Contracts;

/// <summary>Values of a refused run's "reason".</summary>
public static class RunReasons
{
    /// <summary>The re-run ended with another score, frame or end state than the replay claims.</summary>
    public const string ScoreMismatch = "score_mismatch";

    /// <summary>The body is not a whole, readable replay.</summary>
    public const string CorruptReplay = "corrupt_replay";

    /// <summary>The replay's game was not played with the ticket's seed.</summary>
    public const string SeedMismatch = "seed_mismatch";

    /// <summary>The replay was recorded by a play build the verifiers do not play (state "unverifiable").</summary>
    public const string WrongBuild = "wrong_build";

    public const string TicketExpired = "ticket_expired";

    public const string TicketReused = "ticket_reused";

    public const string TicketOfAnotherUser = "ticket_of_another_user";

    /// <summary>More frames than a replay may hold, or a re-run beyond its time budget.</summary>
    public const string TooLong = "too_long";

    /// <summary>A body larger than the replay size bound.</summary>
    public const string TooLarge = "too_large";

    /// <summary>Verifiers gave up on the run after it ended their process more than once.</summary>
    public const string VerifierFailed = "verifier_failed";
}
