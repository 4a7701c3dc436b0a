using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Gameplay.Replays;

/// <summary>Re-runs a replay on the headless host: a fresh run, the game begun with the replay's seed on a field composed as it was, the recorded frames fed in.</summary>
public static class ReplayRunner
{
    /// <summary>
    /// Why this process cannot re-run <paramref name="replay"/>, or null when it can: a replay of
    /// another play build (or, for a format 2 file, of another build version) may play differently.
    /// </summary>
    public static string? WhyNotPlayable(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.PlayBuildId is { } playBuild)
        {
            return playBuild == PlayBuild.Current
                ? null
                : $"The replay was recorded by play build {playBuild} (build {replay.BuildVersion}); this is play build {PlayBuild.Current} (build {Replay.CurrentBuild}).";
        }

        return replay.BuildVersion == Replay.CurrentBuild
            ? null
            : $"The replay (format 2, which names no play build) was recorded by build {replay.BuildVersion}; this is build {Replay.CurrentBuild}.";
    }

    /// <summary>Plays <paramref name="replay"/> again in a run of its own; no other host may be live.</summary>
    /// <exception cref="InvalidOperationException">The replay was recorded by another build, which may play differently.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> was cancelled between two frames.</exception>
    public static ReplayResult Run(Replay replay, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var host = HeadlessHost.WithTemporaryDataFolder("stormdrop-replay-", replay.Runs.Count > 0 ? replay.Runs[0].FrameTime : 1f / 60f, replay.Seed);
        return Play(replay, host, run =>
        {
            host.FrameTime = run.FrameTime;
            host.Input = run.Held ? new InputState(AnyKeyHeld: true, false, false, default, false) : default;
        }, cancellationToken: cancellationToken);
    }

    /// <summary>
    /// Plays <paramref name="replay"/> on <paramref name="host"/>, a fresh run of any host (a window
    /// to watch it): <paramref name="applyRun"/> gives the host each run's frame time and input
    /// before its frames. Ends at the game over, at the last frame, or when the host stops (its
    /// window closed), which is a result without a game over.
    /// </summary>
    public static ReplayResult Play(Replay replay, GameHost host, Action<ReplayRun> applyRun, FieldArt? art = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(applyRun);
        if (WhyNotPlayable(replay) is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        PreferenceStore.SetInt(FirstPlatform.HistoryScoreKey, replay.HistoryScore);
        var field = GameSeries.Begin(replay.Seed, art);
        var endState = 0ul;
        field.Score.Ended += _ => endState = EndState.Hash(field);

        foreach (var run in replay.Runs)
        {
            applyRun(run);
            Time.TimeScale = run.Paused ? 0 : 1;
            for (var i = 0; i < run.Frames && !field.Score.IsOver && host.IsRunning; i++)
            {
                cancellationToken.ThrowIfCancellationRequested();
                host.Step();
            }
        }

        return field.Score.IsOver
            ? new ReplayResult(field.Score.Frames, field.Score.Score, endState)
            : new ReplayResult(0, field.Score.Score, EndState.Hash(field));
    }
}
