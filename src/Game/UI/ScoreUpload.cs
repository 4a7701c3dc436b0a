using Stormdrop.Engine.Logging;
using Stormdrop.Platform;

namespace Stormdrop.Game.UI;

/// <summary>
/// Sends scores to the "LevelRank" leaderboard. A score that could not be sent is kept
/// (<see cref="UnsentScore"/>) and goes with the next successful upload of that user, or on its
/// own at the next login, once.
/// </summary>
internal static class ScoreUpload
{
    public const string Statistic = "LevelRank";

    // One upload at a time: the next one reads the kept score only after the one before has
    // delivered (and forgotten) it or failed (and kept it), so a kept score is sent at most once.
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    /// <summary>Uploads <paramref name="score"/> (with any kept score of the user); on failure the score is kept and the error raised.</summary>
    public static async Task SendAsync(PlatformUser user, int score)
    {
        await OneAtATime.WaitAsync();
        try
        {
            await SendAloneAsync(user, score);
        }
        finally
        {
            OneAtATime.Release();
        }
    }

    /// <summary>Sends the kept score of <paramref name="user"/>, if any; a failure keeps it for next time.</summary>
    public static async Task SendUnsentAsync(PlatformUser user)
    {
        await OneAtATime.WaitAsync();
        try
        {
            if (UnsentScore.For(user.Id) is not { } kept)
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
        }
        finally
        {
            OneAtATime.Release();
        }
    }

    private static async Task SendAloneAsync(PlatformUser user, int score)
    {
        var value = Math.Max(score, UnsentScore.For(user.Id) ?? int.MinValue);
        try
        {
            await AccountBridge.Sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { [Statistic] = value }, overwrite: false);
        }
        catch (PlatformException)
        {
            UnsentScore.Keep(user.Id, value);
            throw;
        }

        UnsentScore.Delivered(user.Id, value);
    }
}
