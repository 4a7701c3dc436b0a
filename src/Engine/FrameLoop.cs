using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Routines;

namespace Stormdrop.Engine;

/// <summary>
/// Runs one frame of the game, in a fixed order: time, physics steps, first-frame and frame hooks,
/// routines, main-thread continuations, frame systems, late-frame hooks, drawing, and last the
/// removal of what was destroyed during the frame. Hosts call <see cref="RunFrame"/>.
/// </summary>
internal static class FrameLoop
{
    private static readonly List<Component> FixedUpdaters = [];
    private static readonly List<Component> Updaters = [];
    private static readonly List<Component> LateUpdaters = [];
    private static readonly List<Component> PendingStart = [];
    private static readonly List<EngineObject> PendingDestroy = [];
    private static readonly List<IFrameSystem> Systems = [];
    private static bool _sweepNeeded;

    public static MainThreadSynchronizationContext? SynchronizationContext { get; set; }

    public static void AddSystem(IFrameSystem system)
    {
        if (Systems.Contains(system))
        {
            return;
        }

        // A plain loop, not a lambda: its closure would cost every enable of an animator, even when
        // the system is already there.
        var index = Systems.Count;
        while (index > 0 && Systems[index - 1].Order > system.Order)
        {
            index--;
        }

        Systems.Insert(index, system);
    }

    public static void RemoveSystem(IFrameSystem system) => Systems.Remove(system);

    /// <summary>Runs one frame that took <paramref name="frameTime"/> real seconds.</summary>
    public static void RunFrame(float frameTime)
    {
        var unscaled = Math.Clamp(float.IsFinite(frameTime) ? frameTime : 0f, 0f, Time.MaximumDeltaTime);
        var scaled = unscaled * Time.TimeScale;
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameCount++;
        Time.ElapsedTime += scaled;
        Time.UnscaledElapsedTime += unscaled;

        RunState.Live.PhysicsAccumulator += scaled;
        var step = Time.FixedDeltaTime;
        // The small tolerance keeps float frame times such as 1/50 s from missing a step to rounding.
        while (RunState.Live.PhysicsAccumulator >= step - 1e-6)
        {
            RunState.Live.PhysicsAccumulator -= step;
            RunFixedStep(step);
        }

        Time.DeltaTime = scaled;
        RunPendingStarts();
        CallHooks(Updaters, Hook.Update);
        RoutineScheduler.ResumeFrame();
        SynchronizationContext?.RunPending();
        for (var i = 0; i < Systems.Count; i++)
        {
            Systems[i].Frame(scaled);
        }

        CallHooks(LateUpdaters, Hook.LateUpdate);
        for (var i = 0; i < Systems.Count; i++)
        {
            Systems[i].Render();
        }

        ProcessDestroys();
    }

    public static void Register(Component component)
    {
        var hooks = component.Hooks;
        if ((hooks & ComponentHooks.FixedUpdate) != 0)
        {
            FixedUpdaters.Add(component);
        }

        if ((hooks & ComponentHooks.Update) != 0)
        {
            Updaters.Add(component);
        }

        if ((hooks & ComponentHooks.LateUpdate) != 0)
        {
            LateUpdaters.Add(component);
        }

        PendingStart.Add(component);
    }

    public static void QueueDestroy(EngineObject obj) => PendingDestroy.Add(obj);

    /// <summary>Destroys an object and its children at once: disable and destroy hooks run, children after parents.</summary>
    public static void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        DisableTree(obj);
        DestroyTree(obj);
        obj.DetachFromHierarchy();
        _sweepNeeded = true;
    }

    public static void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsEnabledInEffect)
        {
            component.IsEnabledInEffect = false;
            component.Call(Hook.OnDisable);
        }

        component.StopAllRoutines();
        if (component.IsAwake)
        {
            component.Call(Hook.OnDestroy);
        }

        component.SetDestroyed();
        component.GameObject.RemoveDestroyedComponent(component);
        _sweepNeeded = true;
    }

    /// <summary>
    /// Clears the scene for a new run: the active scene is unloaded as by a scene load (objects
    /// marked to survive loads, and the engine services, stay) and what was destroyed goes now.
    /// </summary>
    public static void UnloadRun()
    {
        SceneManager.UnloadActiveScene();
        ProcessDestroys();
        SweepDestroyed();
    }

    /// <summary>The next physics step comes a whole step from now, as in the first frame of a run.</summary>
    public static void RestartPhysicsClock() => RunState.Live.PhysicsAccumulator = 0;

    private static void RunFixedStep(float step)
    {
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        RunPendingStarts();
        CallHooks(FixedUpdaters, Hook.FixedUpdate);
        for (var i = 0; i < Systems.Count; i++)
        {
            Systems[i].FixedStep(step);
        }

        RoutineScheduler.ResumeFixedStep();
        Time.FixedStepCount++;
        Time.InFixedStep = false;
    }

    private static void RunPendingStarts()
    {
        // Start hooks may create components that need starting too: walk by index until none are left.
        var kept = 0;
        for (var i = 0; i < PendingStart.Count; i++)
        {
            var component = PendingStart[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (!component.IsActiveAndEnabled)
            {
                PendingStart[kept++] = component;
                continue;
            }

            component.HasStarted = true;
            component.Call(Hook.Start);
        }

        PendingStart.RemoveRange(kept, PendingStart.Count - kept);
    }

    private static void CallHooks(List<Component> components, Hook hook)
    {
        // Components added during the walk wait for the next one: they have not had their first-frame call.
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (!component.HasStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }

            component.Call(hook);
        }
    }

    private static void ProcessDestroys()
    {
        // Destroy hooks may destroy more objects; those go in this same pass.
        for (var i = 0; i < PendingDestroy.Count; i++)
        {
            switch (PendingDestroy[i])
            {
                case GameObject obj:
                    DestroyNow(obj);
                    break;
                case Component component:
                    DestroyNow(component);
                    break;
            }
        }

        PendingDestroy.Clear();
        if (_sweepNeeded)
        {
            SweepDestroyed();
        }
    }

    private static void SweepDestroyed()
    {
        FixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        Updaters.RemoveAll(static c => c.IsDestroyed);
        LateUpdaters.RemoveAll(static c => c.IsDestroyed);
        PendingStart.RemoveAll(static c => c.IsDestroyed);
        RoutineScheduler.Sweep();
        _sweepNeeded = false;
    }

    private static void DisableTree(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsEnabledInEffect)
            {
                component.IsEnabledInEffect = false;
                component.Call(Hook.OnDisable);
            }

            component.StopAllRoutines();
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            DisableTree(obj.Transform.GetChild(i).GameObject);
        }
    }

    private static void DestroyTree(GameObject obj)
    {
        obj.SetDestroyed();
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsAwake)
            {
                component.Call(Hook.OnDestroy);
            }

            component.SetDestroyed();
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            DestroyTree(obj.Transform.GetChild(i).GameObject);
        }
    }
}
