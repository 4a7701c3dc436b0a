/*
 * Runs the whole game headless and reads the main screen in three situations: logged out, logged
 * in, and back from a finished game. Each test launches the game, waits until the login check has
 * logged its line, and then reads the controls through Scene. Whatever the screen should find at
 * start, an account or stored numbers, has to be in place before the scene loads.
 */
using System.Numerics;
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Scenes;
using Stormdrop.Game.Tests.Support;

namespace Stormdrop.Game.Tests;

public sealed class MainScreenTests : GameTest
{
    [Fact]
    public void Logged_out_the_screen_offers_the_login_and_hides_share_skin_and_ranking()
    {
        Launch();
        WaitForMainScreen();
        var main = Scene.MainView;

        // Launch clears the log just before loading the scene, so this exact list also proves that
        // nothing else was logged since.
        Assert.Equal(["当前未登录"], Log.Entries.Select(e => e.Message));
        Assert.False(main.btn_Share.GameObject.ActiveSelf);
        Assert.False(main.btn_Skin.GameObject.ActiveSelf);
        Assert.False(main.btn_rank.GameObject.ActiveSelf);
        Assert.Same(main.loginImage, main.img_startButton.Sprite);
        Assert.Equal(GameScene.LoginSize, main.img_startButton.RectTransform.Rect.Size);
        Assert.Equal("0", main.lab_historyScore.Text);
        Assert.Equal("0", main.lab_gemCount.Text);

        // The intro: the first platform drops to −4 and bounces up to 0, the buttons rise from −290 to −190.
        Assert.InRange(main.firstPlatform.Position.Y, -4f, -3.9f);
        Assert.InRange(main.buttonGroup.AnchoredPosition.Y, -290f, -285f);
        // At 60 frames a second this is about 63 frames, enough for the intro to end on its exact
        // final positions.
        Host.StepSeconds(1.05f);
        Assert.Equal(Vector3.Zero, main.firstPlatform.Position);
        Assert.Equal(new Vector2(0, -190), main.buttonGroup.AnchoredPosition);
    }

    [Fact]
    public void Logged_in_the_screen_shows_all_buttons_the_play_look_and_the_stored_values()
    {
        LogInBeforeLaunch("Rainrunner");
        // This callback runs before the scene is composed, so the screen finds both numbers when
        // it first reads them.
        Launch(() =>
        {
            PreferenceStore.SetInt("HistoryScore", 57);
            PreferenceStore.SetInt("GemCount", 12);
        });
        WaitForMainScreen();
        var main = Scene.MainView;

        var line = Assert.Single(Log.Entries).Message;
        // The Id is not known to the test, so the line is checked only around it.
        Assert.StartsWith("已经登录 : PlatformUser { Id = ", line, StringComparison.Ordinal);
        Assert.EndsWith(", Nickname = Rainrunner }", line, StringComparison.Ordinal);
        Assert.True(main.btn_Share.GameObject.ActiveSelf);
        Assert.True(main.btn_Skin.GameObject.ActiveSelf);
        Assert.True(main.btn_rank.GameObject.ActiveSelf);
        Assert.Same(main.playImage, main.img_startButton.Sprite);
        Assert.Equal(GameScene.PlaySize, main.img_startButton.RectTransform.Rect.Size);
        Assert.Equal("57", main.lab_historyScore.Text);
        Assert.Equal("12", main.lab_gemCount.Text);
    }

    [Fact]
    public void Back_from_the_result_screen_shows_the_main_screen_as_at_the_first_start()
    {
        LogInBeforeLaunch("Homecomer");
        Launch();
        WaitForMainScreen();
        var heroWaits = Scene.Field.Player.Transform.Position;

        Click(Scene.MainView.btn_Start);
        // Nobody steers, so the hero falls by himself. The 60 seconds are real time, not game
        // time.
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf, "the game over and the result screen", seconds: 60);
        Assert.False(Scene.Field.Player.GameObject.ActiveSelf, "the hero fell out of the field");
        Click(Scene.ResultView.btn_back);
        Host.StepSeconds(1.05f);

        // A new field waits: the hero over the first platform, which the intro has brought up to 0.
        Assert.True(Scene.MainView.IsActiveAndEnabled);
        Assert.True(Scene.Field.Player.GameObject.ActiveInHierarchy);
        Assert.Equal(heroWaits, Scene.Field.Player.Transform.Position);
        // The view must hold the new field's platform, or the intro would move the wrong one.
        Assert.Same(Scene.Field.First.Transform, Scene.MainView.firstPlatform);
        Assert.Equal(Vector3.Zero, Scene.MainView.firstPlatform.Position);
    }
}
