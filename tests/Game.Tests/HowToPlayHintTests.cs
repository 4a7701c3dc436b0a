/*
 * Checks how long the how-to-play hint stays on screen and that it stops once the stored count of
 * games reaches HowToPlayHint.Games. The test starts one short of that limit, so a single launch
 * covers both the last game with the hint and the first without it.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Tests;

public sealed class HowToPlayHintTests : GameTest
{
    [Fact]
    public void The_hint_shows_from_the_start_to_past_the_first_landing_in_a_new_players_first_games_only()
    {
        LogInBeforeLaunch("Newcomer");
        // Set to Games - 1, so the game played here is the last that may show the hint and raises
        // the count to exactly Games.
        Launch(() => PreferenceStore.SetInt(HowToPlayHint.ShownKey, HowToPlayHint.Games - 1));
        var hint = EngineObject.FindFirstObjectByType<HowToPlayHint>()!.group;
        WaitForMainScreen();
        Assert.Equal(0, hint.Alpha);

        Click(Scene.MainView.btn_Start);
        Host.Step();
        Assert.Equal(1, hint.Alpha);
        WaitFor(() => Scene.Field.Player.active, "the first landing");
        Assert.Equal(1, hint.Alpha);
        WaitFor(() => hint.Alpha == 0, "the hint to fade", seconds: 30);
        Assert.Equal(HowToPlayHint.Games, PreferenceStore.GetInt(HowToPlayHint.ShownKey));

        // Past the first games the next game starts without it.
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf, "the result screen", seconds: 60);
        Click(Scene.ResultView.btn_continue);
        Host.Step(30);
        Assert.Equal(0, hint.Alpha);
    }
}
