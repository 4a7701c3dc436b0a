using Stormdrop.Engine;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Tweening;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Scenes;
using TamselFramework.Runtime;

namespace Stormdrop.Game.UI;

/// <summary>
/// How to play, over the field in a new player's first games: shown when a game starts, it fades
/// once the hero has first landed and the player has had a moment to read it. The number of games
/// it was shown in is kept in the preferences.
/// </summary>
public sealed class HowToPlayHint : Component
{
    /// <summary>What the hint says.</summary>
    public const string Text = "hold: run left · release: run right";

    /// <summary>The preference that counts the games the hint was shown in.</summary>
    public const string ShownKey = "HowToPlayShown";

    /// <summary>In how many of a player's first games the hint shows.</summary>
    public const int Games = 3;

    private const float FadeSeconds = 0.8f;

    // The first landing comes about half a second after the start: too soon to have read the line.
    private const float ReadingSeconds = 2f;

    public CanvasGroup group = null!;

    /// <summary>The run's games: the hint comes with the player's own games, not with a watched one.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    [NonSerialized]
    private bool _showing;

    [NonSerialized]
    private bool _landed;

    [NonSerialized]
    private float _shownFor;

    protected override void Awake()
    {
        games.GameStarting += OnGameStarting;
        MessageSystem.AddListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
        group.Alpha = 0;
    }

    protected override void OnDestroy()
    {
        games.GameStarting -= OnGameStarting;
        MessageSystem.RemoveListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
    }

    protected override void Update()
    {
        if (!_showing)
        {
            return;
        }

        _shownFor += Time.UnscaledDeltaTime;
        if (_landed && _shownFor >= ReadingSeconds)
        {
            _showing = false;
            group.TweenAlpha(0, FadeSeconds);
        }
    }

    private void OnGameStarting(PlayField field)
    {
        var shown = PreferenceStore.GetInt(ShownKey);
        if (shown >= Games)
        {
            return;
        }

        PreferenceStore.SetInt(ShownKey, shown + 1);
        Tweens.KillTweensOf(group);
        group.Alpha = 1;
        _showing = true;
        _landed = false;
        _shownFor = 0;
    }

    // The first landing (on the first platform, level 1): the hero is in the player's hands.
    private void OnSyncLevelNumber(IMessage message) => _landed = true;
}
