/*
 * Appends a "Label.Hook" line to a journal for each lifecycle hook the engine calls, so a test can
 * compare which hooks ran and in what order. Recorders given the same Journal list and different
 * labels show how their hooks interleave.
 */
using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class HookRecorder : Component
{
    /// <summary>
    /// Starts as a list of the recorder's own; hooks that ran before a shared list is assigned stay
    /// in the old one.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    protected override void Awake() => Journal.Add($"{Label}.Awake");

    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected override void Start() => Journal.Add($"{Label}.Start");

    protected override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");

    protected override void Update() => Journal.Add($"{Label}.Update");

    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
