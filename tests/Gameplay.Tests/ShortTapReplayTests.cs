/*
 * Records a piloted game with extra key taps at uneven frame times, then checks that the replay
 * read from its file reaches the same end. The recorder is attached while the field is prepared,
 * the loop steps until it yields a replay, and the host is disposed before the re-run.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Gameplay.Tests;

public sealed class ShortTapReplayTests
{
    // Frame times of an uneven window: some frames have two physics steps, some none.
    private static readonly float[] FrameTimes = [1f / 60f, 1f / 144f, 1f / 30f, 0.007f, 1f / 60f, 0.011f];

    [Fact]
    public void A_game_with_taps_shorter_than_a_frame_at_uneven_frame_times_replays_exactly()
    {
        const int Seed = 11;
        Replay? replay = null;
        var tapsInFramesWithoutStep = 0;
        using (var host = HeadlessHost.WithTemporaryDataFolder("short-tap-replay-", seed: Seed))
        {
            ReplayRecorder? recorder = null;
            var field = GameSeries.Begin(GameSeed.Of(Seed, 1), prepare: f =>
            {
                f.Pilot.Enabled = true;
                recorder = ReplayRecorder.Attach(f, Seed, 1, GameSeed.Of(Seed, 1));
            });

            for (var frame = 0; recorder!.Replay is null && frame < 60 * 60 * 10; frame++)
            {
                host.FrameTime = FrameTimes[frame % FrameTimes.Length];
                // 23 shares no factor with the six frame times, so tap frames move through all of
                // them: frame 7 lasts 1/144 s, frame 30 lasts 1/60 s, frame 53 lasts 0.011 s. No
                // tap is sent while the pilot holds.
                var tap = frame % 23 == 7 && !field.Pilot.Holding;
                if (tap)
                {
                    host.Injected.TapKey(Key.Space);
                }

                var steps = Time.FixedStepCount;
                host.Step();
                // An unchanged count means the frame ran no physics step, so the tap had to last
                // until a later one.
                if (tap && Time.FixedStepCount == steps)
                {
                    tapsInFramesWithoutStep++;
                }
            }

            replay = recorder.Replay;
        }

        Assert.NotNull(replay);
        Assert.True(tapsInFramesWithoutStep > 0, "no tap fell in a frame without a physics step");
        var read = Replay.FromBytes(replay.ToBytes());
        var result = ReplayRunner.Run(read);
        Assert.True(result.Matches(read), $"recorded score {replay.Score} at frame {replay.EndFrame}, re-run {result}");
    }
}
