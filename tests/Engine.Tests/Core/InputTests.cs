using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class InputTests
{
    [Fact]
    public void InjectedInputIsSeenByTheFramesThatFollowWithPressAndReleaseEdges()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<InputProbe>();

        host.Step();
        host.Input = new InputState(AnyKeyHeld: false, AnyMouseButtonHeld: false, AnyTouchHeld: true, new Vector2(40, 700), PointerDown: true);
        host.Step(2);
        host.Input = InputState.None;
        host.Step();

        Assert.Equal(
            ["idle", "held pressed (40, 700)", "held (40, 700)", "idle released"],
            probe.Seen);
    }

    private sealed class InputProbe : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var held = Input.IsAnyHeld ? $"held{(Input.PointerPressedThisFrame ? " pressed" : string.Empty)} ({Input.PointerPosition.X}, {Input.PointerPosition.Y})" : "idle";
            Seen.Add(Input.PointerReleasedThisFrame ? $"{held} released" : held);
        }
    }
}
