using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Platforms;

namespace Stormdrop.Gameplay.Replays;

/// <summary>Re-runs a replay on the headless host: a fresh run, the game begun with the replay's seed on a field composed as it was, the recorded frames fed in.</summary>
public static class ReplayRunner
{
    /// <summary>Plays <paramref name="replay"/> again in a run of its own; no other host may be live.</summary>
    /// <exception cref="InvalidOperationException">The replay was recorded by another build, which may play differently.</exception>
    public static ReplayResult Run(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.BuildVersion != Replay.CurrentBuild)
        {
            throw new InvalidOperationException($"The replay was recorded by build {replay.BuildVersion}; this is build {Replay.CurrentBuild}.");
        }

        using var host = HeadlessHost.WithTemporaryDataFolder("stormdrop-replay-", replay.Runs.Count > 0 ? replay.Runs[0].FrameTime : 1f / 60f, replay.Seed);
        PreferenceStore.SetInt(FirstPlatform.HistoryScoreKey, replay.HistoryScore);
        var field = GameSeries.Begin(replay.Seed);
        var endState = 0ul;
        field.Score.Ended += _ => endState = EndState.Hash(field);

        foreach (var run in replay.Runs)
        {
            host.FrameTime = run.FrameTime;
            host.Input = run.Held ? new InputState(AnyKeyHeld: true, false, false, default, false) : default;
            Time.TimeScale = run.Paused ? 0 : 1;
            for (var i = 0; i < run.Frames && !field.Score.IsOver; i++)
            {
                host.Step();
            }
        }

        return field.Score.IsOver
            ? new ReplayResult(field.Score.Frames, field.Score.Score, endState)
            : new ReplayResult(0, field.Score.Score, EndState.Hash(field));
    }
}
