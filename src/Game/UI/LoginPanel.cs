using Stormdrop.Engine;
using Stormdrop.Engine.UI;
using Stormdrop.Platform;

namespace Stormdrop.Game.UI;

/// <summary>
/// The platform's login prompt in the game's own look: nickname and password (masked), log in,
/// create account, cancel. The SDK asks it again after each failure the player can fix, and the
/// panel then says what went wrong; after wrong credentials it also points a first-time player to
/// a new account (the service does not tell an unknown nickname from a wrong password). The
/// nickname is selected whenever the panel opens on it, so typing replaces it. Tab moves between
/// the fields, Enter logs in, Escape cancels.
/// </summary>
public sealed class LoginPanel : UIBehaviour, ILoginPrompt
{
    /// <summary>What the panel says when a field is left empty.</summary>
    public const string MissingInput = "Enter a nickname and a password.";

    /// <summary>What the panel says while an attempt is under way.</summary>
    public const string Working = "Logging in…";

    /// <summary>The line under a wrong-credentials message.</summary>
    public const string NewAccountHint = "New here? Choose NEW ACCOUNT.";

    public InputField nicknameField = null!;
    public InputField passwordField = null!;
    public Button btn_login = null!;
    public Button btn_create = null!;
    public Button btn_cancel = null!;
    public Label lab_message = null!;
    public Label lab_hint = null!;

    [NonSerialized]
    private TaskCompletionSource<LoginCredentials?>? _answer;

    [NonSerialized]
    private CancellationTokenRegistration _cancellation;

    /// <summary>Whether the panel waits for the player.</summary>
    public bool IsAsking => _answer is not null;

    public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken)
    {
        Answer(null);
        var answer = new TaskCompletionSource<LoginCredentials?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _answer = answer;
        _cancellation = cancellationToken.Register(() => answer.TrySetCanceled(cancellationToken));
        GameObject.SetActive(true);
        SetInteractable(true);
        lab_message.Text = previousFailure?.Message ?? "";
        var wrongCredentials = previousFailure?.Code == PlatformErrorCodes.WrongCredentials;
        lab_hint.Text = wrongCredentials ? NewAccountHint : "";
        if (wrongCredentials && nicknameField.Text.Length > 0)
        {
            passwordField.Text = "";
            passwordField.Focus();
        }
        else
        {
            nicknameField.Focus();
            nicknameField.SelectAll();
        }

        return answer.Task;
    }

    /// <summary>Hides the panel once the login has ended; the password is forgotten.</summary>
    public void Close()
    {
        Answer(null);
        passwordField.Text = "";
        lab_message.Text = "";
        lab_hint.Text = "";
        GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        base.Awake();
        btn_login.Clicked += () => Submit(createAccount: false);
        btn_create.Clicked += () => Submit(createAccount: true);
        btn_cancel.Clicked += Cancel;
    }

    protected override void Update()
    {
        if (!IsAsking)
        {
            return;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KpEnter))
        {
            Submit(createAccount: false);
        }
        else if (Input.GetKeyDown(Key.Tab))
        {
            var next = nicknameField.IsFocused ? passwordField : nicknameField;
            next.Focus();
            next.SelectAll();
        }
    }

    private void Submit(bool createAccount)
    {
        if (!IsAsking)
        {
            return;
        }

        var nickname = nicknameField.Text.Trim();
        var password = passwordField.Text;
        if (nickname.Length == 0 || password.Length == 0)
        {
            lab_message.Text = MissingInput;
            lab_hint.Text = "";
            (nickname.Length == 0 ? nicknameField : passwordField).Focus();
            return;
        }

        // Waiting for the service: the controls rest until the SDK asks again or the login ends.
        nicknameField.Unfocus();
        passwordField.Unfocus();
        SetInteractable(false);
        lab_message.Text = Working;
        lab_hint.Text = "";
        Answer(new LoginCredentials(nickname, password, createAccount));
    }

    private void Cancel()
    {
        if (IsAsking)
        {
            Answer(null);
        }
    }

    private void Answer(LoginCredentials? credentials)
    {
        if (_answer is not { } answer)
        {
            return;
        }

        _answer = null;
        _cancellation.Dispose();
        answer.TrySetResult(credentials);
    }

    private void SetInteractable(bool interactable)
    {
        nicknameField.Interactable = interactable;
        passwordField.Interactable = interactable;
        btn_login.Interactable = interactable;
        btn_create.Interactable = interactable;
        btn_cancel.Interactable = interactable;
    }
}
