namespace Stormdrop.Engine;

/// <summary>
/// Which per-frame hooks a component class overrides, found once per class, so the frame loop
/// only walks the components that do something in each phase.
/// </summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
