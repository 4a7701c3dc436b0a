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
        Assert.False(field.Player.active);
        Host.StepUntil(() => field.Player.active, maxFrames: 120);

        Assert.Equal(["StartGame", "SyncHP 100/100", "SyncLevelNumber 1"], sent.Lines.Take(3));
        Assert.True(field.First.IsRising);
        Assert.True(field.Scene.isRunning);
    }
}
