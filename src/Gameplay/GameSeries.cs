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
/// "continue" and the tenth game of a run replay alike. After a reset of the field with no game
/// to follow (back to the main screen), a new field waits as at the first start.
/// </summary>
public sealed class GameSeries
{
    private readonly FieldArt? _art;
    private Pending _pending;

    /// <summary>Composes the field that waits for the first game, in the active scene.</summary>
    public GameSeries(int runSeed, FieldArt? art = null)
    {
        RunSeed = runSeed;
        GameSeedOfCurrent = GameSeed.Of(runSeed, 0);
        _art = art;
        Field = PlayField.Compose(art);
        MessageSystem.AddListener<Messages.ResetScene>(OnResetScene);
    }

    private enum Pending
    {
        None,
        WaitingField,
        Game,
    }

    /// <summary>Raised when a new field is composed to wait for the next game (after a reset with no game to follow).</summary>
    public event Action<PlayField>? FieldWaiting;

    /// <summary>Raised when a game's field is composed, before the game starts: the place to dress it, steer it or record it.</summary>
    public event Action<PlayField>? GameStarting;

    public int RunSeed { get; }

    /// <summary>The field that waits for a game or plays one.</summary>
    public PlayField Field { get; private set; }

    /// <summary>The number of the game that is running or was last run; 0 before the first.</summary>
    public int GameNumber { get; private set; }

    /// <summary>The seed game <see cref="GameNumber"/> was started with.</summary>
    public int GameSeedOfCurrent { get; private set; }

    /// <summary>
    /// The seed of the next game in place of its own <see cref="GameSeed.Of"/> (a run ticket's, which
    /// the service chose); used by one game, then cleared.
    /// </summary>
    public int? NextSeed { get; set; }

    /// <summary>True from a start request until the game has started.</summary>
    public bool IsStartPending => _pending == Pending.Game;

    /// <summary>
    /// Starts the next game between this frame and the next: there the field goes and a new one is
    /// composed for the game. A second request before that is ignored.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public void RequestStart() => Request(Pending.Game);

    /// <summary>
    /// Starts a game with <paramref name="seed"/> now, between frames, on a field composed for it;
    /// every collider of an earlier field must be gone. <paramref name="prepare"/> sees the field
    /// before the start is sent.
    /// </summary>
    public static PlayField Begin(int seed, FieldArt? art = null, Action<PlayField>? prepare = null)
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

    // A game requested in the same frame (continue) takes the place of the waiting field.
    private void OnResetScene(IMessage message) => Request(Pending.WaitingField);

    private void Request(Pending what)
    {
        if (_pending >= what)
        {
            return;
        }

        var host = GameHost.Current ?? throw new InvalidOperationException("A game starts only inside a running host.");
        if (_pending == Pending.None)
        {
            host.RunBetweenFrames(CarryOut);
        }

        _pending = what;
    }

    private void CarryOut()
    {
        var what = _pending;
        _pending = Pending.None;
        EngineObject.DestroyImmediate(Field.Root);
        if (what == Pending.WaitingField)
        {
            Physics2D.StartFresh();
            Field = PlayField.Compose(_art);
            FieldWaiting?.Invoke(Field);
            return;
        }

        GameNumber++;
        GameSeedOfCurrent = NextSeed ?? GameSeed.Of(RunSeed, GameNumber);
        NextSeed = null;
        Begin(GameSeedOfCurrent, _art, field =>
        {
            Field = field;
            GameStarting?.Invoke(field);
        });
    }
}
