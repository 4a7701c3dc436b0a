namespace Stormdrop.Engine;

/// <summary>The lifecycle and frame hooks the engine calls on components.</summary>
internal enum Hook
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
}
