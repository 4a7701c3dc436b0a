using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Platform;

namespace Stormdrop.Game.UI;

/// <summary>
/// Sends scores to the "LevelRank" leaderboard. Every score goes through the outbox
/// (<see cref="ScoreOutbox"/>): put in before it is sent and taken out once accepted, so one that
/// was not accepted goes with the next successful upload of that user, or on its own at the next
/// login, once. The replay of the score's game is submitted first, as its run (the ticket's, or a
/// run for a game played without one), since a leaderboard of verified runs ranks only what a
/// verifier played again.
/// </summary>
internal static class ScoreUpload
{
    public const string Statistic = "LevelRank";

    // One upload at a time: the next one reads the kept score only after the one before has
    // delivered (and forgotten) it or failed (and kept it), so a kept score is sent at most once.
    // Each run has a gate of its own: an upload still in flight when its run ended never resumes,
    // and must not hold up the uploads of the next run in the process.
    private static SemaphoreSlim _oneAtATime = new(1, 1);

    static ScoreUpload() => RunResets.AtRunStart(static () => _oneAtATime = new SemaphoreSlim(1, 1));

    /// <summary>Uploads <paramref name="score"/> (with any kept score of the user); on failure the score stays kept and the error is raised.</summary>
    public static async Task SendAsync(PlatformUser user, int score)
    {
        // Into the outbox before waiting for an upload in flight: a game killed from here on sends it at the next login.
        ScoreOutbox.Hold(user.Id, score, RunTickets.TakeFinished());
        await OneAtATimeAsync(() => SendAloneAsync(user, score));
    }

    /// <summary>Sends the kept score of <paramref name="user"/>, if any; a failure keeps it for next time.</summary>
    public static Task SendUnsentAsync(PlatformUser user) => OneAtATimeAsync(async () =>
    {
        if (ScoreOutbox.For(user.Id) is not { } kept)
        {
            return;
        }

        try
        {
            await SendAloneAsync(user, kept);
            Log.Info($"The score {kept} kept from an earlier game was sent.");
        }
        catch (PlatformException error)
        {
            Log.Warning($"The score {kept} kept from an earlier game could not be sent yet ({error.Code}: {error.Message}).");
        }
    });

    private static async Task OneAtATimeAsync(Func<Task> upload)
    {
        // The gate it waited on is the one it releases, even when a new run has begun meanwhile.
        var gate = _oneAtATime;
        await gate.WaitAsync();
        try
        {
            await upload();
        }
        finally
        {
            gate.Release();
        }
    }

    private static async Task SendAloneAsync(PlatformUser user, int score)
    {
        var value = Math.Max(score, ScoreOutbox.For(user.Id) ?? int.MinValue);
        try
        {
            await SubmitReplayAsync(user);
            await AccountBridge.Sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { [Statistic] = value }, overwrite: false);
        }
        catch (PlatformException)
        {
            ScoreOutbox.Keep(user.Id, value);
            throw;
        }

        ScoreOutbox.Delivered(user.Id, value);
    }

    /// <summary>
    /// Submits the replay kept with the user's score. A failure to reach the service keeps it for the
    /// next upload; any answer (a verdict, or a service that takes no runs) settles it.
    /// </summary>
    private static async Task SubmitReplayAsync(PlatformUser user)
    {
        if (ScoreOutbox.ReplayFor(user.Id) is not { } kept)
        {
            return;
        }

        try
        {
            var runId = kept.RunId ?? (await AccountBridge.Sdk.StartRunAsync(user, offline: true)).RunId;
            var run = await AccountBridge.Sdk.SubmitRunAsync(user, runId, kept.Replay);
            Log.Info($"Run {run.RunId}: {run.State}{(run.Reason is { } reason ? $" ({reason})" : "")}{(run.Score is { } verified ? $", score {verified}" : "")}.");
        }
        catch (PlatformException error) when (!IsTransient(error))
        {
            Log.Info($"The game's replay was not taken ({error.Code}: {error.Message}); its score is sent without it.");
        }

        ScoreOutbox.ReplaySubmitted(user.Id);
    }

    private static bool IsTransient(PlatformException error) =>
        error.Code is PlatformErrorCodes.Network or PlatformErrorCodes.Timeout or PlatformErrorCodes.ServerError or PlatformErrorCodes.RateLimited;
}
