using System.Collections;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Routines;

/// <summary>
/// A cooperative routine running on a component: a stack of enumerators (nested routines on top)
/// and what the top one waits for. Yielding it from another routine waits until it ends.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private int _resumeFrame;
    private float _resumeTime;
    private bool _waitsForFixedStep;
    private Routine? _waitsFor;

    private Routine(Component owner)
    {
        Owner = owner;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; }

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _waitsFor = null;
    }

    internal static Routine Finished(Component owner) => new(owner);

    internal static Routine Begin(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner) { IsRunning = true };
        routine._stack.Push(body);
        routine.Advance();
        return routine;
    }

    /// <summary>Resumes the routine if what it waits for has come in this frame's routine phase.</summary>
    internal void ResumeIfDue()
    {
        if (!IsRunning || _waitsForFixedStep)
        {
            return;
        }

        if (_waitsFor is not null)
        {
            if (_waitsFor.IsRunning)
            {
                return;
            }

            _waitsFor = null;
        }
        else if (Time.FrameCount < _resumeFrame || Time.ElapsedTime < _resumeTime)
        {
            return;
        }

        Advance();
    }

    internal void ResumeAfterFixedStep()
    {
        if (IsRunning && _waitsForFixedStep)
        {
            _waitsForFixedStep = false;
            Advance();
        }
    }

    private void Advance()
    {
        _resumeFrame = 0;
        _resumeTime = float.NegativeInfinity;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return; // the routine stopped itself, or its owner went away, while it ran
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _waitsFor = other;
                    return;
                case WaitForSeconds wait:
                    _resumeFrame = Time.FrameCount + 1;
                    _resumeTime = Time.ElapsedTime + wait.Seconds;
                    return;
                case WaitForFixedUpdate:
                    _waitsForFixedStep = true;
                    return;
                default:
                    _resumeFrame = Time.FrameCount + 1;
                    return;
            }
        }

        IsRunning = false;
    }
}
