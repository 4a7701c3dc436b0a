using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.UI;
using Stormdrop.Game.Scenes;

namespace Stormdrop.Game.Autoplay;

/// <summary>
/// Plays the screens as a player would, through the host's injected input: presses start on the
/// main screen, answers the login panel with the kept autoplay account (typing into its fields),
/// and on the result screen, once the ranking is shown, continues with the next game or, after
/// the games asked for, ends the run. The hero itself is steered by the gameplay's pilot.
/// </summary>
public sealed class AutoplayDriver : Component
{
    // Frames a screen is left to settle (its slide-in tweens last a second) before the driver acts on it.
    private const int SettleFrames = 75;

    [NonSerialized]
    private GameScene _scene = null!;

    [NonSerialized]
    private int? _games;

    [NonSerialized]
    private AutoplayAccount? _account;

    [NonSerialized]
    private bool _answered;

    [NonSerialized]
    private bool _waiting;

    // What is left of the answer: each step is queued once the input of the one before has reached the game.
    [NonSerialized]
    private readonly Queue<Action<InjectedInput>> _steps = new();

    [NonSerialized]
    private int _settled;

    [NonSerialized]
    private bool _resultCounted;

    /// <summary>Games that reached the result screen and showed its ranking.</summary>
    public int GamesPlayed { get; private set; }

    /// <summary>Raised once the games asked for have been played.</summary>
    public event Action? Finished;

    /// <summary>Puts the driver on the scene; with <paramref name="games"/> set it finishes after that many.</summary>
    public static AutoplayDriver Attach(GameScene scene, int? games)
    {
        var driver = new GameObject("AutoplayDriver").AddComponent<AutoplayDriver>();
        driver._scene = scene;
        driver._games = games;
        return driver;
    }

    protected override void Update()
    {
        if (GameHost.Current is not { } host || host.Injected.HasPending)
        {
            return;
        }

        var panel = _scene.LoginPanel;
        if (panel.IsAsking)
        {
            _settled = 0;
            if (_waiting)
            {
                // Asked again after an answer: the attempt failed.
                _waiting = false;
                _answered = false;
            }

            if (!_answered)
            {
                Answer(host.Injected, panel);
            }
            else if (_steps.TryDequeue(out var step))
            {
                step(host.Injected);
            }

            return;
        }

        if (panel.GameObject.ActiveSelf)
        {
            // The answer went in; the platform has yet to reply.
            _waiting = _answered;
            return;
        }

        if (_answered && _account is { Created: false } account)
        {
            // The panel closed after an answer: the account exists at the platform now.
            _account = (account with { Created = true }).Keep();
        }

        _answered = false;
        _waiting = false;
        var main = _scene.MainView;
        var result = _scene.ResultView;
        if (main.IsActiveAndEnabled && !main.IsStartPending && !panel.GameObject.ActiveSelf)
        {
            if (++_settled >= SettleFrames)
            {
                _settled = 0;
                Click(host.Injected, main.btn_Start);
            }
        }
        else if (result.IsActiveAndEnabled && result.PendingRankRequests == 0)
        {
            if (++_settled >= SettleFrames && !_resultCounted)
            {
                _settled = 0;
                _resultCounted = true;
                GamesPlayed++;
                if (_games is { } games && GamesPlayed >= games)
                {
                    Finished?.Invoke();
                }
                else
                {
                    Click(host.Injected, result.btn_continue);
                }
            }
        }
        else
        {
            _settled = 0;
            if (!result.IsActiveAndEnabled)
            {
                _resultCounted = false;
            }
        }
    }

    /// <summary>Where a control's centre is in window pixels (y down), the canvas letterboxed into the window as it is drawn.</summary>
    internal static Vector2 ScreenPoint(Component control)
    {
        var rect = control.GameObject.GetComponent<RectTransform>()!.WorldRect;
        var window = GameHost.Current is WindowHost host ? host.WindowSize : Canvas.DefaultReferenceResolution;
        var reference = Canvas.DefaultReferenceResolution;
        var scale = MathF.Min(window.X / reference.X, window.Y / reference.Y);
        var origin = (window - (reference * scale)) / 2f;
        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        return new Vector2(origin.X + (centre.X * scale), origin.Y + ((reference.Y - centre.Y) * scale));
    }

    private static void Click(InjectedInput input, Component control)
    {
        // The pilot may have left a key held when the hero died; a player's hand is off the keys here.
        input.State = default;
        input.Click(ScreenPoint(control));
    }

    private void Answer(InjectedInput input, Game.UI.LoginPanel panel)
    {
        _answered = true;
        var failure = panel.lab_message.Text;
        _account ??= AutoplayAccount.LoadOrCreate();
        if (failure.Length > 0)
        {
            // Asked again: a nickname taken on creation means the account exists (log in with it);
            // a refused login means the kept account is gone (make a new one).
            _account = !_account.Created && failure.StartsWith("This nickname is already taken", StringComparison.Ordinal)
                ? (_account with { Created = true }).Keep()
                : AutoplayAccount.New();
            Log.Info($"The built-in player answers the login again with {_account}.");
        }

        // Keys, text and clicks go in on frames of their own, as a player's hands would: typed
        // text that shared a frame with a Tab or a click could land in the field being left.
        var account = _account;
        input.State = default;
        input.Click(ScreenPoint(panel.nicknameField));
        _steps.Clear();
        _steps.Enqueue(i =>
        {
            for (var n = panel.nicknameField.Text.Length; n > 0; n--)
            {
                i.PressBackspace();
            }
        });
        _steps.Enqueue(i => i.Type(account.Nickname));
        _steps.Enqueue(i => i.PressKey(Key.Tab));
        _steps.Enqueue(i => i.Type(account.Password));
        _steps.Enqueue(i =>
        {
            if (account.Created)
            {
                i.PressEnter();
            }
            else
            {
                i.Click(ScreenPoint(panel.btn_create));
            }
        });
    }
}
