/*
 * Checks the message bus by sending messages and reading back what listeners received. No frame is
 * stepped between the sends and the checks of the first test, so delivery has to happen inside
 * Send. The second test sends messages that must leave the field and the hero as they were.
 */
using Stormdrop.Gameplay.Tests.Support;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Tests;

public sealed class MessagesTests : GameplayTest
{
    [Fact]
    public void Each_send_delivers_a_new_message_with_its_parameters_at_once()
    {
        var sent = new MessageRecorder();
        var received = new List<IMessage>();
        // Keeps the message objects themselves, since the recorder's text cannot tell two equal
        // messages apart.
        MessageSystem.AddListener<Messages.SyncHP>(received.Add);

        Messages.StartGame.Send();
        Messages.SyncLevelNumber.Send(7);
        Messages.SyncHP.Send(40, 100);
        // Same values on purpose: a reused message object would show up as the same reference
        // twice.
        Messages.SyncHP.Send(40, 100);
        Messages.Damage.Send(20);
        Messages.RecoverHP.Send(2);
        Messages.GetGem.Send(1);
        Messages.SkinTips.Send();
        Messages.Dead.Send(Messages.Dead.Reason.Thunder);
        Messages.ResetScene.Send();
        Messages.OnRestart.Send();
        Messages.ShowAngel.Send();
        Messages.GameOver.Send();

        Assert.Equal(
            ["StartGame", "SyncLevelNumber 7", "SyncHP 40/100", "SyncHP 40/100", "Damage 20", "RecoverHP 2", "GetGem 1", "SkinTips", "Dead Thunder", "ResetScene", "OnRestart", "ShowAngel", "GameOver"],
            sent.Lines);
        Assert.NotSame(received[0], received[1]);
        // Pins the numeric values, so reordering the enum members fails here.
        Assert.Equal(0, (int)Messages.Dead.Reason.HP);
        Assert.Equal(1, (int)Messages.Dead.Reason.Thunder);
    }

    [Fact]
    public void A_message_nobody_listens_to_does_nothing()
    {
        var field = TestField.Build();
        Host.Step();

        Messages.OnRestart.Send();
        Messages.SkinTips.Send();
        Host.Step();

        Assert.False(field.Scene.isRunning);
        Assert.Equal(100, field.Player.hp);
    }
}
