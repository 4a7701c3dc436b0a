using TamselFramework.Runtime;

namespace TamselFramework.Tests.Core;

/// <summary>
/// A test singleton that writes each call it receives to <see cref="ProbeJournal"/> as "Class.Call".
/// Each test uses probe classes of its own, since a class is live for the rest of the process.
/// </summary>
public abstract class Probe<T> : Singleton<T>
    where T : Probe<T>, new()
{
    protected Probe() => Constructed++;

    public static int Constructed { get; private set; }

    public static int Initialised { get; private set; }

    public override void SingletonUpdate() => Write("Update");

    public override void SingletonLateUpdate() => Write("LateUpdate");

    public override void SingletonFixedUpdate() => Write("FixedUpdate");

    protected static void Write(string call) => ProbeJournal.Entries.Add($"{typeof(T).Name}.{call}");

    protected override void OnSingletonInit()
    {
        Initialised++;
        Write("Init");
    }

    protected override void OnSingletonReset() => Write("Reset");

    protected override void OnSingletonRelease() => Write("Release");
}
