/*
 * Measures how fast the running hero crosses a still platform, with and without a belt. One theory
 * drops the hero from the first platform onto a cloned one and times a short stretch of its run. A
 * belt along the run must raise the speed, and one against it must lower it without pushing the
 * hero off.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class ConveyorTests : GameplayTest
{
    [Theory]
    [InlineData("Normal", 0, 1.9f, 2.1f)]
    [InlineData("Conveyor", 1, 2.4f, 3.0f)]
    [InlineData("Conveyor", -1, 0.6f, 1.4f)]
    public void On_the_play_field_a_belt_speeds_the_running_hero_up_or_holds_it_back_without_throwing_it_off(string kind, int belt, float slowest, float fastest)
    {
        var field = PlayField.Compose();
        Messages.StartGame.Send();
        Host.StepUntil(() => field.Player.active, maxFrames: 300);
        var hero = field.Player.Transform;
        var motor = field.Player.characterController!;
        var platform = EngineObject.Instantiate(field.Templates[kind]);
        platform.GetComponent<BasePlatform>()!.Init();
        if (platform.GetComponent<ConveyorPlatform>() is { } conveyor)
        {
            // Set after Init, which picks the belt's direction by a random draw; belt 1 or -1
            // fixes it for the case.
            platform.GetComponent<SurfaceEffector>()!.Speed = belt * conveyor.speed;
        }

        // The hero runs right (nothing held) and drops onto the platform's left end.
        platform.Transform.Position = new Vector3(hero.Position.X + 0.45f, hero.Position.Y - 0.3f, 0);
        field.First.GameObject.SetActive(false);
        // Without this wait the next one would end at once, on the old platform's contact.
        Host.StepUntil(() => !motor.Grounded, maxFrames: 60);
        Host.StepUntil(() => motor.Grounded, maxFrames: 60);
        Host.StepSeconds(0.1f);

        // Over whole physics steps: frames and steps do not line up.
        var from = hero.Position.X - platform.Transform.Position.X;
        // Distance is divided by simulated time: 0.3 units over 7 steps of 0.02 s would give 2.14.
        var steps = Time.FixedStepCount;
        Host.StepSeconds(0.15f);
        var perSecond = (hero.Position.X - platform.Transform.Position.X - from) / ((Time.FixedStepCount - steps) * Time.FixedDeltaTime);

        Assert.True(motor.Grounded, "still on the platform");
        Assert.InRange(perSecond, slowest, fastest);
    }
}
