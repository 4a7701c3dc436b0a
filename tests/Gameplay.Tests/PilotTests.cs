using Stormdrop.Gameplay.Scenes;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class PilotTests
{
    /// <summary>Plays one seeded game with the pilot to its death; the level reached and the cause.</summary>
    internal static (int Level, string Death) PlayOne(int seed)
    {
        using var game = new PilotGame(seed);
        return game.Play();
    }

    // The goal is level 30 in most games; today the pilot gets there in about four games of ten, so
    // this holds it to what it does now (a median past 25) and catches it getting worse.
    [Fact]
    public void The_pilot_plays_seeded_games_past_level_twenty_five_at_the_median()
    {
        var results = Enumerable.Range(1, 12).Select(PlayOne).ToArray();

        var levels = results.Select(r => r.Level).Order().ToArray();
        var report = string.Join(", ", results.Select(r => $"{r.Level} ({r.Death})"));
        Assert.True((levels[5] + levels[6]) / 2f > 25, report);
        Assert.True(levels[^1] >= 50, report);
    }

    [Fact]
    public void A_pilot_game_never_takes_the_first_hit_from_a_trap_before_level_five()
    {
        using var game = new PilotGame(3);
        var (level, _) = game.Play();

        Assert.True(level > 5);
        Assert.DoesNotContain("Damage 20", game.Sent!.Lines.TakeWhile(l => l != "SyncLevelNumber 5"));
    }

    private sealed class PilotGame(int seed) : GameplayTest(seed)
    {
        public MessageRecorder? Sent { get; private set; }

        public (int Level, string Death) Play()
        {
            var field = PlayField.Compose();
            field.Pilot.Enabled = true;
            Sent = new MessageRecorder();
            Messages.StartGame.Send();
            Host.StepUntil(() => Sent.Of("Dead").Length > 0, maxFrames: 60 * 60 * 10);
            var level = Sent.Of("SyncLevelNumber ").Select(l => int.Parse(l["SyncLevelNumber ".Length..], System.Globalization.CultureInfo.InvariantCulture)).Last();
            return (level, Sent.Of("Dead")[0]);
        }
    }
}
