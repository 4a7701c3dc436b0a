/*
 * Drives the pause and quit dialogs with injected keys and clicks, and checks what they do to the
 * game underneath. Pausing sets the time scale to 0 while the host goes on stepping frames, so the
 * dialogs still react when the hero stands still. Escape depends on the screen: it pauses a
 * running game, but asks about quitting on the main screen.
 */
using Stormdrop.Engine;
using Stormdrop.Game.Tests.Support;

namespace Stormdrop.Game.Tests;

public sealed class PauseAndQuitTests : GameTest
{
    [Fact]
    public void P_or_Escape_pause_a_game_without_moving_the_hero_resume_goes_on_and_the_main_screen_gives_it_up()
    {
        LogInBeforeLaunch("Pauser");
        Launch();
        WaitForMainScreen();
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.Field.Player.active, "the first landing");
        Host.Step(30);
        var pause = Scene.PauseView;

        Host.Injected.PressKey(Key.P);
        // The key is stepped by hand instead of through Press, which runs two frames, so that the
        // held state can be read in between.
        Host.Step();
        Assert.False(Input.IsAnyHeld, "a command key is not a move");
        Host.Step();
        Assert.True(pause.IsPaused);
        Assert.True(pause.overlay.ActiveSelf);
        Assert.Equal(0, Time.TimeScale);
        var hero = Scene.Field.Player.Transform.Position;
        var frames = Scene.Field.Score.Frames;
        Host.Step(60);
        Assert.Equal(hero, Scene.Field.Player.Transform.Position);

        Click(pause.btn_resume);
        Assert.False(pause.IsPaused);
        Assert.Equal(1, Time.TimeScale);
        Host.Step(10);
        Assert.NotEqual(hero, Scene.Field.Player.Transform.Position);
        Assert.True(Scene.Field.Score.Frames > frames);

        Press(Key.Escape);
        Assert.True(pause.IsPaused);
        Click(pause.btn_mainScreen);
        Host.Step();
        Assert.False(pause.IsPaused);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(Scene.MainView.IsActiveAndEnabled);
        Assert.False(Scene.GamingView.GameObject.ActiveSelf);
        Assert.False(Scene.Field.Score.HasStarted);
    }

    [Fact]
    public void Escape_on_the_main_screen_asks_before_quitting()
    {
        Launch();
        WaitForMainScreen();
        var quit = Scene.QuitView;

        Press(Key.Escape);
        Assert.True(quit.IsAsking);
        Click(quit.btn_stay);
        Assert.False(quit.IsAsking);
        Assert.True(Host.IsRunning);

        Press(Key.Escape);
        // The first Escape opens the question and the second closes it again.
        Press(Key.Escape);
        Assert.False(quit.IsAsking);

        Press(Key.Escape);
        Click(quit.btn_quit);
        Assert.False(Host.IsRunning);
    }
}
