/*
 * Plays games from the start message to the game over and checks them through the recorded
 * messages. The recorder is attached before the start message, so its list opens with that message
 * and later ones follow in the order sent. The tests cover the first landing, a full game followed
 * by a restart, and the delay between the angel and the game over.
 */
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class GameFlowTests : GameplayTest
{
    [Fact]
    public void Landing_on_the_first_platform_starts_the_input_and_reports_level_one()
    {
        var field = TestField.Build();
        var sent = new MessageRecorder();

        Messages.StartGame.Send();
        // The start message alone does not put the hero in play; the landing does, some frames
        // later.
        Assert.False(field.Player.active);
        Host.StepUntil(() => field.Player.active, maxFrames: 120);

        Assert.Equal(["StartGame", "SyncHP 100/100", "SyncLevelNumber 1"], sent.Lines.Take(3));
        Assert.True(field.First.IsRising);
        Assert.True(field.Scene.isRunning);
    }

    [Fact]
    public void A_whole_game_runs_from_the_start_to_the_game_over_and_the_next_one_starts_afresh()
    {
        var field = TestField.Build(
            new Dictionary<string, float> { ["Normal"] = 3, ["Trap"] = 1 },
            configure: TestField.DeadZoneUnder,
            speed: 0.6f,
            interval: 0.8f);
        var sent = new MessageRecorder();

        Messages.StartGame.Send();
        Host.StepUntil(() => sent.Lines.Contains("GameOver"), maxFrames: 60 * 120);

        var lines = sent.Lines;
        var dead = lines.ToList().IndexOf("Dead HP");
        var angel = lines.ToList().IndexOf("ShowAngel");
        Assert.Equal("SyncLevelNumber 1", lines.First(l => l.StartsWith("SyncLevelNumber", StringComparison.Ordinal)));
        Assert.Contains("Damage 100", lines);
        // IndexOf gives -1 for a missing line, so this also proves that both lines were sent.
        Assert.True(dead > 0 && angel > dead, string.Join(", ", lines));
        Assert.Equal("GameOver", lines[^1]);
        Assert.False(field.Scene.isRunning);
        Assert.False(field.Player.GameObject.ActiveSelf);

        Messages.ResetScene.Send();
        // Clearing after the reset keeps its messages out, so the next list starts with StartGame
        // again.
        sent.Clear();
        Messages.StartGame.Send();
        Host.StepUntil(() => field.Player.active, maxFrames: 240);

        Assert.Equal(["StartGame", "SyncHP 100/100", "SyncLevelNumber 1"], sent.Lines.Take(3));
        Assert.True(field.Player.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_game_is_over_two_seconds_after_the_angel()
    {
        TestField.Build(configure: TestField.DeadZoneUnder);
        var sent = new MessageRecorder();
        Messages.StartGame.Send();
        Host.StepUntil(() => sent.Lines.Contains("ShowAngel"), maxFrames: 60 * 60);
        var angelFrame = Host.FramesRun;

        Host.StepUntil(() => sent.Lines.Contains("GameOver"), maxFrames: 300);

        // Two seconds are about 120 frames; the range leaves room for where the timer falls within
        // a frame.
        Assert.InRange(Host.FramesRun - angelFrame, 119, 122);
    }
}
