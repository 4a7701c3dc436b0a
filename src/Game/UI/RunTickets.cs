using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Platform;

namespace Stormdrop.Game.UI;

/// <summary>
/// The runs of the game's games. For a logged-in player a ticket is asked for ahead of the next
/// game, so that game starts at once with the seed the service chose; a game that starts before a
/// ticket came (offline, logged out, a slow answer) plays with the run's own seed and is sent
/// later as a run without a ticket. Every game is recorded, so its replay can be submitted at the
/// game over.
/// </summary>
internal static class RunTickets
{
    private static GameSeries? _games;
    private static PlatformRunTicket? _waiting;
    private static PlatformRunTicket? _playing;
    private static ReplayRecorder? _recorder;
    private static Task? _asking;

    static RunTickets() => RunResets.AtRunStart(static () => (_games, _waiting, _playing, _recorder, _asking) = (null, null, null, null, null));

    /// <summary>Records every game of <paramref name="games"/> and gives each the ticket asked for before it, if one came.</summary>
    public static void Follow(GameSeries games)
    {
        _games = games;
        games.GameStarting += field =>
        {
            _playing = _waiting is { Seed: { } seed } ticket && seed == games.GameSeedOfCurrent ? ticket : null;
            _waiting = null;
            _recorder = ReplayRecorder.Attach(field, games.RunSeed, games.GameNumber, games.GameSeedOfCurrent);
            _ = AskAheadAsync();
        };
        _ = AskAheadAsync();
    }

    /// <summary>
    /// Asks for the next game's ticket, once at a time (a call while one is asked for waits for
    /// that one); without a player or a service the game plays on its own seed. Never fails.
    /// </summary>
    public static Task AskAheadAsync()
    {
        if (_games is not { } games || _waiting is not null)
        {
            return Task.CompletedTask;
        }

        if (_asking is null)
        {
            var asking = AskAsync(games);
            _asking = asking.IsCompleted ? null : asking;
            return asking;
        }

        return _asking;
    }

    private static async Task AskAsync(GameSeries games)
    {
        try
        {
            if (await AccountBridge.Sdk.GetCurrentUserAsync() is { } user && _games == games)
            {
                var ticket = await AccountBridge.Sdk.StartRunAsync(user);
                if (_games == games && ticket.Seed is { } seed)
                {
                    _waiting = ticket;
                    games.NextSeed = seed;
                }
            }
        }
        catch (PlatformException error)
        {
            Log.Info($"No run ticket for the next game ({error.Code}: {error.Message}); it plays with a seed of its own.");
        }
        finally
        {
            _asking = null;
        }
    }

    /// <summary>The replay of the game that just ended and the run id of its ticket (null without one); null when no recording ended.</summary>
    public static (string? RunId, byte[] Replay)? TakeFinished()
    {
        if (_recorder?.Replay is not { } replay)
        {
            return null;
        }

        var finished = (_playing?.RunId, replay.ToBytes());
        _recorder = null;
        _playing = null;
        return finished;
    }
}
