using System.Collections;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Routines;

namespace Stormdrop.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Override the hooks you need; the frame loop
/// calls them in this order: <see cref="Awake"/> when the object first becomes active (at once if it
/// is active when the component is added), <see cref="OnEnable"/> / <see cref="OnDisable"/> when the
/// component starts or stops taking part, <see cref="Start"/> before its first physics step or frame,
/// then every physics step <see cref="FixedUpdate"/> and the contact hooks, every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, and <see cref="OnDestroy"/> when it goes away.
/// A disabled component, or one on an inactive object, gets no frame, step or contact calls.
/// An exception escaping a hook is logged and ends that call only.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The name of the object the component is on.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal bool IsAwake { get; set; }

    internal bool HasStarted { get; set; }

    /// <summary>Whether OnEnable has run without a matching OnDisable yet.</summary>
    internal bool IsEnabledInEffect { get; set; }

    internal ComponentHooks Hooks { get; private set; }

    public T? GetComponent<T>()
        where T : class =>
        GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class =>
        GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The object's name and the component's class, as logs show it.</summary>
    public override string ToString() => $"{Name} ({GetType().FullName})";

    /// <summary>
    /// Starts a cooperative routine on this component; it runs to its first yield at once. Yield
    /// <c>null</c> to wait one frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForFixedUpdate"/>,
    /// another enumerator (run nested) or a <see cref="Routine"/> (wait for it to end).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive(this) || IsPendingDestroy || _gameObject is not { ActiveInHierarchy: true })
        {
            Log.Error($"Routine not started: \"{Name}\" is inactive or destroyed.");
            return Routine.Finished(this);
        }

        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Hooks = ComponentHookTable.Of(GetType());
    }

    /// <summary>Runs one lifecycle or frame hook; an exception is logged and ends only this call.</summary>
    internal void Call(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    Awake();
                    break;
                case Hook.OnEnable:
                    OnEnable();
                    break;
                case Hook.Start:
                    Start();
                    break;
                case Hook.FixedUpdate:
                    FixedUpdate();
                    break;
                case Hook.Update:
                    Update();
                    break;
                case Hook.LateUpdate:
                    LateUpdate();
                    break;
                case Hook.OnDisable:
                    OnDisable();
                    break;
                case Hook.OnDestroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void CallTriggerEnter(Collider other)
    {
        try
        {
            OnTriggerEnter(other);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void CallCollisionEnter(Collision collision)
    {
        try
        {
            OnCollisionEnter(collision);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void SetDestroyed()
    {
        IsDestroyed = true;
        IsPendingDestroy = false;
    }

    private protected override void MarkForDestroy()
    {
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object instead.");
        }

        IsPendingDestroy = true;
        FrameLoop.QueueDestroy(this);
    }
}
