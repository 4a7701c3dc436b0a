using Stormdrop.Engine;

namespace TamselFramework.Runtime;

/// <summary>
/// A component that registers itself with <see cref="TickManager"/> for the tick interfaces it
/// implements, from its creation until its destruction. Put creation and destruction work into
/// <see cref="OnAwake"/> and <see cref="OnDestroyed"/>.
/// </summary>
public abstract class BaseBehaviour : Component
{
    protected virtual void OnAwake()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    // Sealed, so that a subclass cannot skip the registration by overriding the engine hooks.
    protected sealed override void Awake()
    {
        TickManager.Instance.Add(this);
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        TickManager.Instance.Remove(this);
        OnDestroyed();
    }
}
