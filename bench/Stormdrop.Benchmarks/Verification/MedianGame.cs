using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Benchmarks.Verification;

/// <summary>Games of the built-in player recorded as the game records them; the median game of the tuning report reaches level 52.</summary>
internal static class MedianGame
{
    public const int MedianLevel = 52;
    private const int MaxGameFrames = 60 * 60 * 10;

    /// <summary>The first seed from 1 whose pilot game ends at the median level (±2), recorded.</summary>
    public static Replay Find()
    {
        for (var seed = 1; ; seed++)
        {
            var replay = Record(seed);
            if (Math.Abs(replay.Score - MedianLevel) <= 2)
            {
                return replay;
            }
        }
    }

    /// <summary>The pilot's whole game of <paramref name="seed"/>, from its start to its game over, in a run of its own.</summary>
    public static Replay Record(int seed)
    {
        using var host = HeadlessHost.WithTemporaryDataFolder("stormdrop-bench-verify-", seed: seed);
        PreferenceStore.SetInt("HistoryScore", 0);
        ReplayRecorder? recorder = null;
        var field = GameSeries.Begin(seed, prepare: f =>
        {
            f.Pilot.Enabled = true;
            recorder = ReplayRecorder.Attach(f, seed, 1, seed);
        });
        host.StepUntil(() => field.Score.IsOver, MaxGameFrames);
        return recorder!.Replay!;
    }

    /// <summary>The same game played again by the pilot on the headless host, without a replay: the frames a verification re-runs.</summary>
    public static int Play(int seed)
    {
        using var host = HeadlessHost.WithTemporaryDataFolder("stormdrop-bench-play-", seed: seed);
        PreferenceStore.SetInt("HistoryScore", 0);
        var field = GameSeries.Begin(seed, prepare: f => f.Pilot.Enabled = true);
        host.StepUntil(() => field.Score.IsOver, MaxGameFrames);
        return field.Score.Score;
    }
}
