using System.Security.Cryptography;
using System.Text;
using Stormdrop.Engine;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

/// <summary>
/// A seeded game on the real play field, played by a fixed script of presses: the hash of where it
/// left the field and of every message it sent is stored, so any change to what a seeded game does
/// shows here, and not first as a replay that no longer matches on a server.
/// </summary>
public sealed class SeededGameTests() : GameplayTest(seed: GameSeedValue)
{
    // The end state and message journal of Play(). It changes when the play's rules, its tuning,
    // the physics library, the engine's stepping or random draws, or the platform's float
    // arithmetic change what a seeded game does.
    private const string StoredHash = "FF869403984CACCC";
    private const int GameSeedValue = 2027;
    private const int Frames = 3600;

    [Fact]
    public void A_seeded_game_with_scripted_input_ends_in_the_stored_state()
    {
        var (endState, journal) = Play();
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{endState:X16}\n{journal}")))[..16];

        Assert.True(
            hash == StoredHash,
            $"""
            The seeded game ended with hash {hash}; the stored hash is {StoredHash}.
            A change to the play, its tuning, the physics library, the engine's stepping or random
            draws, or another platform changed what a seeded game does: replays recorded before it
            no longer match. If the change is intended, check the journal below and set StoredHash
            in {nameof(SeededGameTests)} to {hash}.
            end state {endState:X16}
            {journal}
            """);
    }

    private (ulong EndState, string Journal) Play()
    {
        MessageRecorder? journal = null;
        var field = GameSeries.Begin(GameSeedValue, prepare: _ => journal = new MessageRecorder());
        for (var frame = 0; frame < Frames; frame++)
        {
            // Hold for a beat, let go for two: the hero turns back and forth across the field.
            Host.Input = frame / 40 % 3 == 1 ? new InputState(AnyKeyHeld: true, false, false, default, false) : default;
            Host.Step();
        }

        return (EndState.Hash(field), string.Join('\n', journal!.Lines));
    }
}
