using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Scenes;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay;

/// <summary>
/// The games of one run, one after another. Each game is played on a field composed for it alone,
/// in a fresh physics world, with a seed of its own (<see cref="GameSeed.Of"/> of the run's seed
/// and the game's number), and starts between two frames. Nothing that came before a game in the
/// process changes how it plays, so its replay starts at its start: the first game, a game after
/// "continue" and the tenth game of a run replay alike.
/// </summary>
public sealed class GameSeries
{
    private readonly GameArt? _art;

    /// <summary>Composes the field that waits for the first game, in the active scene.</summary>
    public GameSeries(int runSeed, GameArt? art = null)
    {
        RunSeed = runSeed;
        _art = art;
        Field = PlayField.Compose(art);
    }

    /// <summary>Raised when the field of a new game is composed, before the game starts: the place to dress it or record it.</summary>
    public event Action<PlayField>? FieldComposed;

    public int RunSeed { get; }

    /// <summary>The field that waits for a game or plays one.</summary>
    public PlayField Field { get; private set; }

    /// <summary>The number of the game that is running or was last run; 0 before the first.</summary>
    public int GameNumber { get; private set; }

    /// <summary>The seed of game <see cref="GameNumber"/>.</summary>
    public int GameSeedOfCurrent => GameSeed.Of(RunSeed, GameNumber);

    /// <summary>True from a start request until the game has started.</summary>
    public bool IsStartPending { get; private set; }

    /// <summary>
    /// Starts the next game between this frame and the next: there the field goes and a new one is
    /// composed for the game. A second request before that is ignored.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public void RequestStart()
    {
        if (IsStartPending)
        {
            return;
        }

        var host = GameHost.Current ?? throw new InvalidOperationException("A game starts only inside a running host.");
        IsStartPending = true;
        host.RunBetweenFrames(StartNext);
    }

    /// <summary>
    /// Starts a game with <paramref name="seed"/> now, between frames, on a field composed for it;
    /// every collider of an earlier field must be gone. <paramref name="prepare"/> sees the field
    /// before the start is sent.
    /// </summary>
    public static PlayField Begin(int seed, GameArt? art = null, Action<PlayField>? prepare = null)
    {
        Physics2D.StartFresh();
        GameRandom.Seed(seed);

        // The bus and the timers are driven in the order they were first used; using them before
        // the field is composed gives that order in a fresh process too.
        _ = MessageSystem.Instance;
        _ = TimerContainer.Instance;
        var field = PlayField.Compose(art);
        prepare?.Invoke(field);
        Messages.StartGame.Send();
        return field;
    }

    private void StartNext()
    {
        IsStartPending = false;
        EngineObject.DestroyImmediate(Field.Root);
        GameNumber++;
        Begin(GameSeedOfCurrent, _art, field =>
        {
            Field = field;
            FieldComposed?.Invoke(field);
        });
    }
}
