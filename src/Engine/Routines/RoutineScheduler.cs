using System.Collections;

namespace Stormdrop.Engine.Routines;

/// <summary>Keeps the running routines in start order and resumes them at their points in the frame.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = [];

    public static Routine Start(Component owner, IEnumerator body)
    {
        var routine = Routine.Begin(owner, body);
        if (routine.IsRunning)
        {
            Running.Add(routine);
        }

        return routine;
    }

    public static void StopAll(Component owner)
    {
        for (var i = 0; i < Running.Count; i++)
        {
            if (ReferenceEquals(Running[i].Owner, owner))
            {
                Running[i].Stop();
            }
        }
    }

    /// <summary>Routines started during this walk are not resumed by it: they have just run to their first yield.</summary>
    public static void ResumeFrame()
    {
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            Running[i].ResumeIfDue();
        }

        Sweep();
    }

    public static void ResumeFixedStep()
    {
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            Running[i].ResumeAfterFixedStep();
        }
    }

    public static void Sweep() => Running.RemoveAll(static r => !r.IsRunning || r.Owner.IsDestroyed);

    public static void Clear()
    {
        foreach (var routine in Running)
        {
            routine.Stop();
        }

        Running.Clear();
    }
}
