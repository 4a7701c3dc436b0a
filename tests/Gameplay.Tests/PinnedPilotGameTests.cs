using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Gameplay.Tests;

/// <summary>
/// Whole games of the built-in player, each from its seed to its game over, with their end stored:
/// a verifier on another machine re-runs games like these, so a change to what a seeded game does
/// (the play, its tuning, the physics library, the engine's stepping, a platform's math) shows here.
/// </summary>
public sealed class PinnedPilotGameTests
{
    private const int MaxGameFrames = 60 * 60 * 10;

    // Seed, then the score, game-over frame and end-state hash that game ended with when pinned.
    [Theory]
    [InlineData(3, 0, "26/1536/2B9C23E1043D8841")]
    [InlineData(11, 0, "40/1759/81870E2581217919")]
    [InlineData(29, 40, "20/1267/075D25DE673A0608")]
    public void A_seeded_pilot_game_ends_as_pinned(int seed, int bestScore, string pinned)
    {
        using var host = HeadlessHost.WithTemporaryDataFolder("pinned-game-", seed: seed);
        PreferenceStore.SetInt("HistoryScore", bestScore);
        var field = GameSeries.Begin(seed, prepare: f => f.Pilot.Enabled = true);
        var end = "";
        field.Score.Ended += score => end = $"{score.Score}/{score.Frames}/{EndState.Hash(field):X16}";

        host.StepUntil(() => field.Score.IsOver, MaxGameFrames);

        Assert.True(
            end == pinned,
            $"Seed {seed} ended as {end} (score/frame/end state); pinned: {pinned}. Replays recorded before this change no longer verify; if the change is intended, pin the new end.");
    }
}
