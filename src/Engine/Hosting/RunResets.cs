using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// The one place where a run's process-wide state starts and ends; hosts call it at every run start
/// and run end, so a second run in a process starts as the first did. Libraries over the engine add
/// their own state with <see cref="AtRunStart"/> and <see cref="AtRunEnd"/>; their actions run in
/// the order added, after the engine's own at a start and before them at an end.
/// </summary>
public static class RunResets
{
    private static readonly Lock Gate = new();
    private static Action[] _atStart = [];
    private static Action[] _atEnd = [];

    /// <summary>Runs <paramref name="reset"/> at every run start, once the engine's state is fresh.</summary>
    public static void AtRunStart(Action reset) => Add(ref _atStart, reset);

    /// <summary>Runs <paramref name="release"/> at every run end, before the preferences are written and closed.</summary>
    public static void AtRunEnd(Action release) => Add(ref _atEnd, release);

    /// <summary>
    /// Starts a run: the active scene is unloaded (objects marked to survive loads stay), the
    /// physics gets a fresh world with the default settings, time starts from zero, the random
    /// streams are seeded with <paramref name="seed"/>, input, UI input and UI events are cleared;
    /// then the added resets run.
    /// </summary>
    internal static void StartRun(int seed)
    {
        FrameLoop.UnloadRun();
        PhysicsWorld.StartRun();
        Physics2D.ResetSettings();
        RunState.Live = new RunState(seed);
        Input.Reset();
        UIEventSystem.Reset();
        RunAll(Volatile.Read(ref _atStart));
    }

    /// <summary>
    /// Ends a run: the added actions run, the preference store writes what is pending and lets go of
    /// its file, and time and random numbers go back to an idle state until the next run starts.
    /// </summary>
    internal static void EndRun()
    {
        RunAll(Volatile.Read(ref _atEnd));
        PreferenceStore.Close();
        RunState.Live = RunState.Idle();
    }

    private static void Add(ref Action[] actions, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            actions = [.. actions, action];
        }
    }

    // One failing action must not leave the rest of the state of the last run behind.
    private static void RunAll(Action[] actions)
    {
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                Log.Error($"A run reset failed: {error.Message}", error);
            }
        }
    }
}
