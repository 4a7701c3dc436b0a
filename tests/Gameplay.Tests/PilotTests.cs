/*
 * Lets the built-in pilot play whole seeded games and judges the results by the recorded messages.
 * PlayOne makes a game for a seed, plays it to the first death and disposes it before returning,
 * so games run one after another. PilotGame reuses the test base class as its host and keeps the
 * recorder, which lets a test read the messages after Play has returned.
 */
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

    [Fact]
    public void The_pilot_reaches_level_thirty_in_most_seeded_games()
    {
        var results = Enumerable.Range(1, 15).Select(PlayOne).ToArray();

        var report = string.Join(", ", results.Select(r => $"{r.Level} ({r.Death})"));
        // Integer division makes 15 / 2 = 7, so at least 8 of the 15 games must reach level 30.
        Assert.True(results.Count(r => r.Level >= 30) > results.Length / 2, report);
    }

    [Fact]
    public void A_pilot_game_meets_no_trap_numbered_below_six()
    {
        using var game = new PilotGame(3);
        var (level, _) = game.Play();

        // A trap reports its number just before its damage: every trap the hero met carried 6 or more.
        var lines = game.Sent!.Lines;
        // Starts at 1 because each hit is paired with the line before it.
        var trapNumbers = Enumerable.Range(1, lines.Count - 1).Where(i => lines[i] == "Damage 20").Select(i => lines[i - 1]).ToArray();
        Assert.True(level > 5);
        Assert.All(trapNumbers, line => Assert.True(int.Parse(line["SyncLevelNumber ".Length..], System.Globalization.CultureInfo.InvariantCulture) >= 6, line));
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
            // The last number reported is the level reached: "SyncLevelNumber 31" gives 31.
            var level = Sent.Of("SyncLevelNumber ").Select(l => int.Parse(l["SyncLevelNumber ".Length..], System.Globalization.CultureInfo.InvariantCulture)).Last();
            return (level, Sent.Of("Dead")[0]);
        }
    }
}
