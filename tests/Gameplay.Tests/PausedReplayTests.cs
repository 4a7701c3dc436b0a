/*
 * Records one piloted game that is paused twice, passes the recording through its file bytes and
 * replays it, which shows that pauses survive both the file and the re-run. The host is disposed
 * before the replay starts, so the recording alone carries the game over.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Gameplay.Tests;

public sealed class PausedReplayTests
{
    [Fact]
    public void A_game_paused_twice_replays_to_its_score_and_end_state_and_its_file_keeps_the_pauses()
    {
        Replay recorded;
        using (var host = HeadlessHost.WithTemporaryDataFolder("paused-replay-", seed: 8))
        {
            var series = new GameSeries(8);
            ReplayRecorder? recorder = null;
            series.GameStarting += field =>
            {
                field.Pilot.Enabled = true;
                recorder = ReplayRecorder.Attach(field, series.RunSeed, series.GameNumber, series.GameSeedOfCurrent);
            };
            series.RequestStart();
            // Each pair is the score's frame count to pause at and the number of paused frames:
            // 90, then a single one, which must not get lost between the running frames around it.
            foreach (var (at, length) in new[] { (200, 90), (700, 1) })
            {
                host.StepUntil(() => series.Field.Score.Frames >= at);
                Time.TimeScale = 0;
                host.Step(length);
                Time.TimeScale = 1;
            }

            host.StepUntil(() => recorder!.Replay is not null, maxFrames: 60 * 60 * 10);
            recorded = recorder!.Replay!;
        }

        var read = Replay.FromBytes(recorded.ToBytes());
        Assert.Equal(recorded.Runs, read.Runs);
        Assert.Equal([90, 1], read.Runs.Where(r => r.Paused).Select(r => r.Frames));
        Assert.True(ReplayRunner.Run(read).Matches(read));
    }
}
