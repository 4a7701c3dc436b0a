using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>Listens to every game message and keeps each as a short line, such as "SyncHP 99/100".</summary>
public sealed class MessageRecorder
{
    private readonly List<string> _lines = [];

    public MessageRecorder()
    {
        Listen<Messages.StartGame>(_ => "StartGame");
        Listen<Messages.SyncLevelNumber>(m => $"SyncLevelNumber {m.LevelNumber}");
        Listen<Messages.SyncHP>(m => $"SyncHP {m.curHP}/{m.maxHP}");
        Listen<Messages.Damage>(m => $"Damage {m.value}");
        Listen<Messages.RecoverHP>(m => $"RecoverHP {m.value}");
        Listen<Messages.GetGem>(m => $"GetGem {m.value}");
        Listen<Messages.SkinTips>(_ => "SkinTips");
        Listen<Messages.Dead>(m => $"Dead {m.reason}");
        Listen<Messages.ResetScene>(_ => "ResetScene");
        Listen<Messages.OnRestart>(_ => "OnRestart");
        Listen<Messages.ShowAngel>(_ => "ShowAngel");
        Listen<Messages.GameOver>(_ => "GameOver");
    }

    public IReadOnlyList<string> Lines => _lines;

    public void Clear() => _lines.Clear();

    /// <summary>The lines that begin with <paramref name="prefix"/>.</summary>
    public string[] Of(string prefix) => [.. _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    // Made after the field is composed, the recorder is the newest listener of every message, so it
    // hears each one before the game reacts: the lines come in the order the messages were sent.
    private void Listen<T>(Func<T, string> describe)
        where T : class, IMessage =>
        MessageSystem.AddListener<T>(m => _lines.Add(describe((T)m)));
}
