using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Game.UI;

/// <summary>
/// The host's input while a recorded game is watched: the play sees only the recording's one-touch
/// input, and the player's own input (devices and injected alike) is only looked at for a press,
/// which ends the watch. <see cref="Dispose"/> gives the host its sources back.
/// </summary>
internal sealed class WatchInput : IInputSource, IDisposable
{
    private static readonly InputState Held = new(AnyKeyHeld: true, false, false, default, false);

    private readonly GameHost _host;
    private readonly IInputSource[] _player;
    private readonly InjectedInput _recording = new();
    private bool _playerHeld = true;

    public WatchInput(GameHost host)
    {
        _host = host;
        _player = [.. host.InputSources];
        host.InputSources.Clear();
        host.InputSources.Add(this);
        host.InputSources.Add(_recording);
    }

    /// <summary>Whether the recording holds its input in the frames from the next on.</summary>
    public bool RecordingHeld
    {
        set => _recording.State = value ? Held : default;
    }

    /// <summary>Whether the player pressed anything since the watch began; a press held from before counts once let go and pressed again.</summary>
    public bool PlayerPressed { get; private set; }

    public void Read(InputFrame frame)
    {
        var player = new InputFrame();
        foreach (var source in _player)
        {
            source.Read(player);
        }

        var held = player.AnyKeyHeld || player.AnyMouseButtonHeld || player.AnyTouchHeld || player.PointerDown;
        PlayerPressed |= held && !_playerHeld;
        _playerHeld = held;
    }

    public void Dispose()
    {
        _host.InputSources.Clear();
        foreach (var source in _player)
        {
            _host.InputSources.Add(source);
        }
    }
}
