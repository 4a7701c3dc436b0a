using Stormdrop.Engine;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Game.UI;

/// <summary>
/// The game just played, as the result screen tells it: its score from the field's score keeper,
/// and whether it beat the best kept on the device before it started (the best is raised at the
/// game over, before the result screen shows). Its object is active from the start, so it hears
/// every game's start.
/// </summary>
public sealed class LastGame : Component
{
    /// <summary>The run's games, whose current field holds the game just played.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    [NonSerialized]
    private int _bestBefore;

    /// <summary>Whether a game ended on the current field; false on a field that waits for one.</summary>
    public bool HasEnded => games.Field.Score.IsOver;

    /// <summary>The score of the game that ended, 0 when none did.</summary>
    public int Score => HasEnded ? games.Field.Score.Score : 0;

    /// <summary>Whether the game that ended set a new best on this device.</summary>
    public bool IsNewBest => HasEnded && Score > _bestBefore;

    // The run's own games only: a watched game is begun outside them.
    protected override void Awake() => games.GameStarting += OnGameStarting;

    protected override void OnDestroy() => games.GameStarting -= OnGameStarting;

    private void OnGameStarting(PlayField field) => _bestBefore = PreferenceStore.GetInt(GamePreferences.HistoryScore);
}
