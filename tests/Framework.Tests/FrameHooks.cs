using Stormdrop.Engine;

namespace TamselFramework.Tests;

/// <summary>A component that runs whatever a test hands it in its physics-step and frame hooks.</summary>
public sealed class FrameHooks : Component
{
    public Action? OnFixedStep { get; set; }

    public Action? OnFrame { get; set; }

    protected override void FixedUpdate() => OnFixedStep?.Invoke();

    protected override void Update() => OnFrame?.Invoke();
}
