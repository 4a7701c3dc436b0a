using TamselFramework.Runtime;

namespace Stormdrop.Gameplay;

/// <summary>
/// The game's messages, one class per event. Each class's <c>Send</c> builds a new message, fills it
/// and delivers it at once, so every listener has run when <c>Send</c> returns.
/// </summary>
public sealed class Messages
{
    private Messages()
    {
    }

    /// <summary>A game starts.</summary>
    public sealed class StartGame : IMessage
    {
        public static void Send() => MessageSystem.SendMessage(new StartGame());
    }

    /// <summary>The hero has touched a platform that carries this level number.</summary>
    public sealed class SyncLevelNumber : IMessage
    {
        public int LevelNumber;

        public static void Send(int msg) => MessageSystem.SendMessage(new SyncLevelNumber { LevelNumber = msg });
    }

    /// <summary>The hero's hit points are now <see cref="curHP"/> out of <see cref="maxHP"/>.</summary>
    public sealed class SyncHP : IMessage
    {
        public int curHP;
        public int maxHP;

        public static void Send(int hp, int maxHP) => MessageSystem.SendMessage(new SyncHP { curHP = hp, maxHP = maxHP });
    }

    /// <summary>Take <see cref="value"/> hit points from the hero.</summary>
    public sealed class Damage : IMessage
    {
        public int value;

        public static void Send(int msg) => MessageSystem.SendMessage(new Damage { value = msg });
    }

    /// <summary>Give <see cref="value"/> hit points to the hero.</summary>
    public sealed class RecoverHP : IMessage
    {
        public int value;

        public static void Send(int msg) => MessageSystem.SendMessage(new RecoverHP { value = msg });
    }

    /// <summary>The hero has collected <see cref="value"/> gems.</summary>
    public sealed class GetGem : IMessage
    {
        public int value;

        public static void Send(int msg) => MessageSystem.SendMessage(new GetGem { value = msg });
    }

    /// <summary>Show the skin tip pop-up.</summary>
    public sealed class SkinTips : IMessage
    {
        public static void Send() => MessageSystem.SendMessage(new SkinTips());
    }

    /// <summary>The hero has died, for the given reason.</summary>
    public sealed class Dead : IMessage
    {
        public Reason reason;

        public enum Reason
        {
            HP = 0,
            Thunder = 1,
        }

        public static void Send(Reason reason) => MessageSystem.SendMessage(new Dead { reason = reason });
    }

    /// <summary>Put the play field back into its state before the first game.</summary>
    public sealed class ResetScene : IMessage
    {
        public static void Send() => MessageSystem.SendMessage(new ResetScene());
    }

    /// <summary>Part of the catalog; nothing sends it and nothing listens to it.</summary>
    public sealed class OnRestart : IMessage
    {
        public static void Send() => MessageSystem.SendMessage(new OnRestart());
    }

    /// <summary>The hero has dropped below the play field: show the angel and end the game.</summary>
    public sealed class ShowAngel : IMessage
    {
        public static void Send() => MessageSystem.SendMessage(new ShowAngel());
    }

    /// <summary>The game is over.</summary>
    public sealed class GameOver : IMessage
    {
        public static void Send() => MessageSystem.SendMessage(new GameOver());
    }
}
