using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Replays;

/// <summary>Re-runs a replay on the headless host: a fresh run with the replay's seed, the field composed as it was, the recorded frames fed in.</summary>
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

        return HeadlessRun.Play("stormdrop-replay-", replay.Runs.Count > 0 ? replay.Runs[0].FrameTime : 1f / 60f, replay.Seed, host =>
        {
            PreferenceStore.SetInt(FirstPlatform.HistoryScoreKey, replay.HistoryScore);
            var field = PlayField.Compose();
            var score = 0;
            var gameOver = 0;
            var started = false;
            MessageSystem.AddListener<Messages.SyncLevelNumber>(m =>
            {
                if (started && gameOver == 0)
                {
                    score = ((Messages.SyncLevelNumber)m).LevelNumber;
                }
            });
            MessageSystem.AddListener<Messages.GameOver>(_ => gameOver = gameOver == 0 ? Engine.Time.FrameCount : gameOver);

            var frame = 0;
            foreach (var run in replay.Runs)
            {
                host.FrameTime = run.FrameTime;
                host.Input = run.Held ? new Engine.InputState(AnyKeyHeld: true, false, false, default, false) : default;
                for (var i = 0; i < run.Frames && frame < replay.EndFrame; i++)
                {
                    if (frame == replay.StartFrame)
                    {
                        started = true;
                        Messages.StartGame.Send();
                    }

                    host.Step();
                    frame++;
                }
            }

            return new ReplayResult(gameOver, score, EndState.Hash(field));
        });
    }
}
