namespace Stormdrop.Engine.Hosting;

/// <summary>
/// Drives the frame loop: the window host from a real window and clock, the headless host from
/// explicit steps. The game runs unchanged on either.
/// </summary>
public interface IGameHost : IDisposable
{
    /// <summary>Frames run by this host.</summary>
    int FramesRun { get; }

    /// <summary>True until a quit was requested.</summary>
    bool IsRunning { get; }

    /// <summary>Runs frames until a quit is requested.</summary>
    void Run();

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    void RequestQuit();
}
