using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Player;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

/// <summary>Taps shorter than a frame, as a window reports them: pressed and let go between two input reads.</summary>
public sealed class ShortTapTests : GameplayTest
{
    [Theory]
    [InlineData(0.025f)] // every frame has a physics step: the tap's own frame turns the hero
    [InlineData(0.001f)] // a step every twenty frames: the tap's frame has none, the next step turns the hero
    public void A_tap_turns_the_running_hero_for_the_next_physics_step_and_then_it_runs_right_again(float frameTime)
    {
        var field = TestField.Build(speed: 0);
        field.StartAndLand(Host);
        var movement = field.Player.GetComponent<PlayerMovement>()!;
        var body = field.Player.GetComponent<RigidBody>()!;
        var ground = new GameObject("WideGround") { Layer = TestField.PlatformLayer };
        ground.Transform.Position = new Vector3(0, -0.3f, 0);
        ground.AddComponent<EdgeCollider>().SetPoints([new Vector2(-1.5f, 0), new Vector2(1.5f, 0)]);
        field.First.GameObject.SetActive(false);
        Host.StepUntil(() => field.Player.characterController!.Grounded && body.Velocity.X > 1.95f, maxFrames: 120);

        // Ends on a frame that stepped, so that at a slow rate the tap's frame has no step.
        Host.FrameTime = frameTime;
        var steps = Time.FixedStepCount;
        Host.StepUntil(() => Time.FixedStepCount != steps, maxFrames: 30);
        steps = Time.FixedStepCount;
        Host.Injected.TapKey(Key.Space);
        Host.Step();
        Assert.Equal(frameTime > Time.FixedDeltaTime, Time.FixedStepCount != steps);

        Host.StepUntil(() => Time.FixedStepCount != steps, maxFrames: 30);
        Assert.Equal(-1, movement.Direction);
        Assert.True(body.Velocity.X < 1.5f, $"slowed to {body.Velocity.X}");

        steps = Time.FixedStepCount;
        Host.StepUntil(() => Time.FixedStepCount != steps, maxFrames: 30);
        Assert.Equal(1, movement.Direction);
    }
}
