using System.Buffers.Binary;
using System.Security.Cryptography;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Gameplay.Tests;

public sealed class ReplayTests
{
    // Where the score sits in a file with the current build's version: after the signature, format,
    // version length and text, the play build, the run seed, game number, seed, best score and end frame.
    private static int ScoreOffset => 4 + 2 + 1 + Replay.CurrentBuild.Length + PlayBuild.Size + (4 * 5);

    private const int MaxGameFrames = 60 * 60 * 10;

    /// <summary>Plays one seeded game with the pilot in a run of its own and returns its recording.</summary>
    private static Replay RecordPilotGame(int seed, int bestScore = 0) => RecordPilotGames(seed, 1, bestScore)[0];

    /// <summary>
    /// Plays <paramref name="games"/> games of one run with the pilot, each started as the continue
    /// button does (a reset, the next game between frames) after a wait of its own on the last field,
    /// and returns their recordings.
    /// </summary>
    private static List<Replay> RecordPilotGames(int runSeed, int games, int bestScore = 0, int pause = 17)
    {
        using var host = HeadlessHost.WithTemporaryDataFolder("replay-tests-", seed: runSeed);
        PreferenceStore.SetInt("HistoryScore", bestScore);
        var series = new GameSeries(runSeed);
        var recorders = new List<ReplayRecorder>();
        series.GameStarting += field =>
        {
            field.Pilot.Enabled = true;
            recorders.Add(ReplayRecorder.Attach(field, series.RunSeed, series.GameNumber, series.GameSeedOfCurrent));
        };

        for (var game = 1; game <= games; game++)
        {
            // Frames between games differ, as a player's pauses on the screens do.
            host.Step(pause * game);
            Messages.ResetScene.Send();
            series.RequestStart();
            host.StepUntil(() => recorders.Count == game && recorders[^1].Replay is not null, MaxGameFrames);
        }

        return [.. recorders.Select(r => r.Replay!)];
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 60)]
    public void A_recorded_pilot_game_replays_to_the_same_score_and_end_state(int seed, int bestScore)
    {
        var replay = RecordPilotGame(seed, bestScore);
        var read = Replay.FromBytes(replay.ToBytes());

        var result = ReplayRunner.Run(read);

        Assert.Equal(replay with { Runs = read.Runs }, read);
        Assert.Equal(replay.Runs, read.Runs);
        Assert.True(replay.Score > 3, $"score {replay.Score}");
        Assert.Equal((seed, 1, GameSeed.Of(seed, 1)), (replay.RunSeed, replay.GameNumber, replay.Seed));
        Assert.Equal(replay.FrameCount, replay.EndFrame);
        Assert.Equal(new ReplayResult(replay.EndFrame, replay.Score, replay.EndStateHash), result);
        Assert.True(result.Matches(read));
    }

    [Fact]
    public void Every_game_of_a_run_replays_on_its_own_whatever_came_before_it()
    {
        var replays = RecordPilotGames(runSeed: 5, games: 3);

        Assert.Equal([1, 2, 3], replays.Select(r => r.GameNumber));
        Assert.Equal(3, replays.Select(r => r.Seed).Distinct().Count());
        foreach (var replay in replays)
        {
            var result = ReplayRunner.Run(Replay.FromBytes(replay.ToBytes()));
            Assert.True(result.Matches(replay), $"game {replay.GameNumber}: recorded score {replay.Score} at frame {replay.EndFrame}, re-run {result}");
        }

        // The same run seed gives the same games again, however long the pauses between them.
        var again = RecordPilotGames(runSeed: 5, games: 2, pause: 40)[1];
        Assert.Equal(replays[1], again with { Runs = replays[1].Runs });
        Assert.Equal(replays[1].Runs, again.Runs);
    }

    [Fact]
    public void The_file_keeps_runs_of_equal_frames_compact()
    {
        var replay = RecordPilotGame(3);
        var bytes = replay.ToBytes();

        Assert.True(replay.Runs.Count < replay.FrameCount / 4, $"{replay.Runs.Count} runs for {replay.FrameCount} frames");
        // The 80 bytes cover the fixed parts: 23 up to the score without the version text, 4 for
        // the score and 32 for the checksum make 59, which leaves 21 for the rest.
        Assert.True(bytes.Length < 80 + Replay.CurrentBuild.Length + (replay.Runs.Count * 3), $"{bytes.Length} bytes for {replay.Runs.Count} runs");
    }

    [Fact]
    public void A_truncated_replay_is_refused_with_a_clear_error()
    {
        var bytes = RecordPilotGame(3).ToBytes();

        // 0 and 3 end inside the four-byte signature; the last length loses a single byte of the
        // checksum.
        foreach (var length in new[] { 0, 3, 10, 60, bytes.Length - 1 })
        {
            var error = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(bytes.AsSpan(0, length)));
            Assert.Matches("truncated|signature", error.Message);
        }
    }

    [Fact]
    public void A_tampered_replay_is_refused_and_one_with_a_forged_checksum_fails_its_re_run()
    {
        var replay = RecordPilotGame(3);
        var bytes = replay.ToBytes();

        var altered = (byte[])bytes.Clone();
        // Only the score changes, so the checksum at the end no longer fits the bytes before it.
        BinaryPrimitives.WriteInt32LittleEndian(altered.AsSpan(ScoreOffset), replay.Score + 50);
        var error = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(altered));
        Assert.Contains("altered", error.Message, StringComparison.Ordinal);

        // Whoever rewrites the checksum too gets a well-formed file, but the game it holds does not
        // reach the score it claims: the re-run is what tells.
        SHA256.HashData(altered.AsSpan(0, altered.Length - 32)).CopyTo(altered.AsSpan(altered.Length - 32));
        var forged = Replay.FromBytes(altered);
        Assert.Equal(replay.Score + 50, forged.Score);
        Assert.False(ReplayRunner.Run(forged).Matches(forged));
    }

    [Fact]
    public void Replays_of_another_format_or_beyond_the_bounds_are_refused()
    {
        var replay = RecordPilotGame(3);
        var bytes = replay.ToBytes();

        var newer = (byte[])bytes.Clone();
        newer[4] = 4;
        Assert.Contains("format 4", Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(newer)).Message, StringComparison.Ordinal);

        Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(new byte[Replay.MaxFileSize + 1]));

        var huge = replay with { Runs = [new ReplayRun(Replay.MaxFrames, false, 1f / 60f), new ReplayRun(1, true, 1f / 60f)] };
        Assert.Throws<InvalidOperationException>(() => huge.ToBytes());

        var otherPlay = replay with { PlayBuildId = new string('0', 2 * PlayBuild.Size) };
        Assert.Contains("play build", Assert.Throws<InvalidOperationException>(() => ReplayRunner.Run(otherPlay)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_format_2_file_still_replays_when_its_build_version_is_this_one()
    {
        var replay = RecordPilotGame(3) with { PlayBuildId = null };
        var bytes = replay.ToBytes();

        var read = Replay.FromBytes(bytes);

        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.Null(read.PlayBuildId);
        Assert.True(ReplayRunner.Run(read).Matches(read));
        var otherBuild = read with { BuildVersion = "0.0-other" };
        Assert.Contains("format 2", ReplayRunner.WhyNotPlayable(otherBuild), StringComparison.Ordinal);
    }

    [Fact]
    public void A_format_3_replay_is_matched_by_its_play_build_not_its_build_version()
    {
        var replay = RecordPilotGame(3);

        Assert.Equal(PlayBuild.Current, replay.PlayBuildId);
        Assert.Null(ReplayRunner.WhyNotPlayable(replay with { BuildVersion = "9.9-next" }));
    }
}
