namespace Stormdrop.Cloud.Runs;

/// <summary>Run tickets, replay submission and the local verifiers (configuration section "Cloud:Verification").</summary>
internal sealed class VerificationOptions
{
    public const string Section = CloudOptions.Section + ":Verification";

    /// <summary>The statistic a verified run's score counts for.</summary>
    public string Statistic { get; set; } = "LevelRank";

    /// <summary>How long a ticket may wait for its replay: the longest game a replay holds (two hours) and some.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(3);

    /// <summary>Tickets one player may ask for in a minute: a game each second and more; a script asking faster would only fill the runs table.</summary>
    public int TicketsPerUserPerMinute { get; set; } = 60;

    /// <summary>The largest replay body taken; a game of an hour with a player's input is a few kilobytes.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>How long a submission waits for its verification before it answers "pending".</summary>
    public TimeSpan SubmitWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Verifier processes this instance starts and keeps running. Unset: one for every two processor
    /// cores while any statistic requires verified runs, else none. Verifiers on other machines may share the database as well.
    /// </summary>
    public int? LocalVerifiers { get; set; }

    /// <summary>The verifier program (Stormdrop.Verifier.dll or its executable); unset looks beside the service.</summary>
    public string? VerifierPath { get; set; }
}
