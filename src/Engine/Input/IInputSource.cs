namespace Stormdrop.Engine;

/// <summary>
/// Somewhere the player's input comes from: the real devices of a window, or input injected by a
/// test or a built-in player. The host asks each of its sources once at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>Adds what this source holds and did since the last frame to <paramref name="frame"/>.</summary>
    void Read(InputFrame frame);
}
