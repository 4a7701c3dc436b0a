/*
 * Drives the login panel by keyboard and mouse, from the start button to a started game, a cancel
 * or a refusal. Input goes to whichever field has the focus, so the order of typing, Tab and
 * clicks matters in each test. A request is answered some frames later, and IsAsking turning true
 * again marks that the panel has its answer and takes input. Accounts are created directly on the
 * cloud where a test needs one to exist already. The log is cleared just before the panel opens,
 * so log checks see the login alone.
 */
using Stormdrop.Engine;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;

namespace Stormdrop.Game.Tests;

public sealed class LoginTests : GameTest
{
    private void OpenLoginPanel()
    {
        Launch();
        WaitForMainScreen();
        // Drops the entries of the launch, so the counts and exact lists checked by the tests
        // begin with the click on start.
        Log.Clear();
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.LoginPanel.IsAsking, "the login panel");
    }

    [Fact]
    public void Cancelling_the_login_logs_the_code_and_the_cancel_and_changes_nothing()
    {
        OpenLoginPanel();
        Assert.True(Scene.LoginPanel.nicknameField.IsFocused);

        Press(Key.Escape);
        // The cancel path leaves three entries, compared in full below; waiting for the count
        // covers the frames between the key and the last of them.
        WaitFor(() => Log.Entries.Count >= 3, "the login to end");
        // Ninety more frames let a wrongly started game or a late log line appear before the state
        // is checked.
        Host.Step(90);

        Assert.Equal(["当前未登录", "encounter exception:80002 message:The player cancelled the login.", "登录取消"], Log.Entries.Select(e => e.Message));
        Assert.False(Scene.LoginPanel.GameObject.ActiveSelf);
        Assert.Equal(0, GamesStarted);
        Assert.False(Scene.Field.Scene.isRunning);
        Assert.True(Scene.MainView.GameObject.ActiveSelf);
        Assert.False(Scene.GamingView.GameObject.ActiveSelf);

        // The cancel button does the same, and the next click asks again.
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.LoginPanel.IsAsking, "the login panel again");
        Click(Scene.LoginPanel.btn_cancel);
        // The first cancel's entry is still in the log, so the second one brings the count to two.
        WaitFor(() => Log.Entries.Count(e => e.Message == "登录取消") == 2, "the second cancel");
    }

    [Fact]
    public void A_wrong_password_is_explained_in_the_panel_and_the_right_one_then_starts_the_game()
    {
        OffThread(() => Cloud.CreateAccountAsync("Stormchaser", Password));
        OpenLoginPanel();

        // The nickname field has the focus when the panel opens, so typing needs no click first.
        Type("Stormchaser");
        Press(Key.Tab);
        Assert.True(Scene.LoginPanel.passwordField.IsFocused);
        Type("not the password");
        Press(Key.Enter);
        WaitFor(() => Scene.LoginPanel.IsAsking, "the panel to ask again");
        Assert.Equal("The nickname or password is wrong. Check both and try again.", Scene.LoginPanel.lab_message.Text);
        Assert.Equal(LoginPanel.NewAccountHint, Scene.LoginPanel.lab_hint.Text);
        Assert.Equal("Stormchaser", Scene.LoginPanel.nicknameField.Text);
        // A refused password is emptied while the nickname stays, and the focus moves to the
        // password, so the player retypes just that one.
        Assert.Equal("", Scene.LoginPanel.passwordField.Text);
        Assert.True(Scene.LoginPanel.passwordField.IsFocused);

        Type(Password);
        Press(Key.Enter);
        WaitFor(() => GamesStarted == 1, "the game to start");

        var success = Assert.Single(Log.Entries, e => e.Message.StartsWith("login success:", StringComparison.Ordinal)).Message;
        Assert.Matches(@"^login success:PlatformUser \{ Id = \S+, Nickname = Stormchaser \}$", success);
        // The refused attempt is explained in the panel and leaves no exception entry, unlike a
        // cancel, which logs one.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("encounter exception", StringComparison.Ordinal));
        Assert.False(Scene.LoginPanel.GameObject.ActiveSelf);
        Assert.True(Scene.Field.Scene.isRunning);

        // The buttons slide down for a second, then the gaming screen takes over.
        Host.StepSeconds(0.9f);
        // After 0.9 s the slide is still running, so the main screen must not have gone yet; the
        // next 0.2 s carry it past the full second.
        Assert.True(Scene.MainView.GameObject.ActiveSelf);
        Host.StepSeconds(0.2f);
        Assert.False(Scene.MainView.GameObject.ActiveSelf);
        Assert.True(Scene.GamingView.GameObject.ActiveSelf);
        Assert.Equal(-290f, Scene.MainView.buttonGroup.AnchoredPosition.Y);
    }

    [Fact]
    public void A_new_account_is_created_from_the_panel_and_a_taken_nickname_is_explained()
    {
        OffThread(() => Cloud.CreateAccountAsync("Taken", Password));
        OpenLoginPanel();

        // Both fields are empty here, so the panel answers at once and keeps asking; no wait is
        // needed.
        Click(Scene.LoginPanel.btn_create);
        Assert.Equal("Enter a nickname and a password.", Scene.LoginPanel.lab_message.Text);
        Assert.True(Scene.LoginPanel.IsAsking);

        Click(Scene.LoginPanel.nicknameField);
        Type("Taken");
        Click(Scene.LoginPanel.passwordField);
        Type(Password);
        // The field shows one asterisk for each character typed, so its displayed text differs
        // from its Text.
        Assert.Equal(new string('*', Password.Length), Scene.LoginPanel.passwordField.TextComponent!.Text);
        Click(Scene.LoginPanel.btn_create);
        WaitFor(() => Scene.LoginPanel.IsAsking, "the panel to ask again");
        Assert.Equal("This nickname is already taken. Choose another one.", Scene.LoginPanel.lab_message.Text);

        // Emptied by hand so that the new name does not join the old one. The password is not
        // typed again: the create below succeeds with the one left in the field.
        Scene.LoginPanel.nicknameField.Text = "";
        Click(Scene.LoginPanel.nicknameField);
        Type("Newcomer");
        Click(Scene.LoginPanel.btn_create);
        WaitFor(() => GamesStarted == 1, "the game to start");
        Assert.Contains(Log.Entries, e => e.Message.EndsWith("Nickname = Newcomer }", StringComparison.Ordinal));
        // The first game of the session is played on a run ticket: on the seed the service drew, not the run's own.
        Assert.NotEqual(GameSeed.Of(Scene.Games.RunSeed, 1), Scene.Games.GameSeedOfCurrent);

        // The session is kept: the next run starts logged in.
        Quit();
        // Launches on the same device folder without logging in first, so the login reported below
        // comes from the stored session.
        Launch();
        WaitForMainScreen();
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("已经登录 : ", StringComparison.Ordinal) && e.Message.EndsWith("Nickname = Newcomer }", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_service_the_panel_says_it_cannot_be_reached_and_the_player_can_still_cancel()
    {
        OpenLoginPanel();
        // Stopped after the panel is open, so the failure belongs to the login request and not to
        // the launch.
        OffThread(Cloud.StopAsync);

        Type("Lonely");
        Press(Key.Tab);
        Type(Password);
        Press(Key.Enter);
        // IsAsking is already true before the request is made, so the message text is needed as
        // well to tell an answer from the first prompt.
        WaitFor(() => Scene.LoginPanel.IsAsking && Scene.LoginPanel.lab_message.Text.Length > 0, "the panel to ask again");
        Assert.Equal("The game service cannot be reached. Check your connection and try again.", Scene.LoginPanel.lab_message.Text);

        Press(Key.Escape);
        WaitFor(() => Log.Entries.Any(e => e.Message == "登录取消"), "the cancel");
        Assert.Equal(0, GamesStarted);
    }

    [Fact]
    public void An_unknown_nickname_is_answered_as_a_wrong_password_and_points_to_a_new_account()
    {
        OpenLoginPanel();

        Type("Nobody");
        Press(Key.Tab);
        Type(Password);
        Press(Key.Enter);
        WaitFor(() => Scene.LoginPanel.IsAsking && Scene.LoginPanel.lab_message.Text.Length > 0, "the panel to ask again");

        // The text is the same as for a wrong password, so the answer does not reveal whether the
        // nickname exists; the hint below offers the way to a new account.
        Assert.Equal("The nickname or password is wrong. Check both and try again.", Scene.LoginPanel.lab_message.Text);
        Assert.Equal(LoginPanel.NewAccountHint, Scene.LoginPanel.lab_hint.Text);

        // Another attempt clears the line until the service answers.
        Type(Password);
        // The nickname is still in its field and the focus is on the password, so typing the
        // password alone completes the form.
        Click(Scene.LoginPanel.btn_create);
        Assert.Equal("", Scene.LoginPanel.lab_hint.Text);
        WaitFor(() => GamesStarted == 1, "the game to start");
    }

    [Fact]
    public void Reopening_the_panel_selects_the_nickname_so_typing_replaces_it_instead_of_doubling_it()
    {
        OpenLoginPanel();
        Type("Stormchaser");
        Press(Key.Escape);
        WaitFor(() => !Scene.LoginPanel.GameObject.ActiveSelf, "the panel to close");

        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.LoginPanel.IsAsking, "the panel again");
        Assert.True(Scene.LoginPanel.nicknameField.IsFocused);
        Assert.Equal("Stormchaser", Scene.LoginPanel.nicknameField.SelectedText);
        // Typing over the selection replaces it; without the selection the field would hold both
        // names joined.
        Type("Ace");
        Assert.Equal("Ace", Scene.LoginPanel.nicknameField.Text);

        // Tab into a field selects it too; Home and typing edit at the start.
        Press(Key.Tab);
        Type("secret");
        // With two fields, the second Tab goes round from the password back to the nickname.
        Press(Key.Tab);
        Assert.Equal("Ace", Scene.LoginPanel.nicknameField.SelectedText);
        // Home drops the selection and puts the caret at the start, so "The" goes before "Ace" and
        // does not replace it.
        Press(Key.Home);
        Type("The");
        Assert.Equal("TheAce", Scene.LoginPanel.nicknameField.Text);
    }

    [Fact]
    public void The_start_button_ignores_clicks_while_its_flow_is_pending()
    {
        LogInBeforeLaunch("Twice");
        Launch();
        WaitForMainScreen();

        Click(Scene.MainView.btn_Start);
        // The second click comes while the first start is still pending, before the gaming screen
        // shows.
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.GamingView.GameObject.ActiveSelf, "the gaming screen");
        // Leaves thirty frames for a second game to start, had the extra click been queued and not
        // ignored.
        Host.Step(30);

        Assert.Equal(1, GamesStarted);
        // The pending mark is cleared at the end of the flow; left set, it would block later
        // clicks on start.
        Assert.False(Scene.MainView.IsStartPending);
    }
}
