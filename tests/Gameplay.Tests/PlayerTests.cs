/*
 * Checks the hero: hit points, death, running, wrapping around the sides, gravity and landing
 * events. Most tests build a field, land the hero so that it is in play, and then send a message
 * or change the input and look at the messages, the body and the motor. Damage, healing and death
 * all work on the same hit points and report each change, so the order of the recorded lines shows
 * which handler ran and when. The recorder is mostly attached after the landing, to leave the
 * start's messages out.
 */
using System.Numerics;
using System.Reflection;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Player;
using Stormdrop.Gameplay.Tests.Support;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Tests;

public sealed class PlayerTests : GameplayTest
{
    [Fact]
    public void Heals_are_capped_at_the_maximum_in_two_reports_and_ignored_when_full_or_dead()
    {
        var field = TestField.Build();
        field.StartAndLand(Host);
        // Written straight to the field, so no report is sent for it.
        field.Player.hp = 99;
        var sent = new MessageRecorder();

        Messages.RecoverHP.Send(2);
        Messages.RecoverHP.Send(2);
        // The first heal gives 99 + 2 = 101, which is reported before the cap brings it to 100 and
        // reports again. The second heal finds the hero full and leaves just its own line.
        Assert.Equal(["RecoverHP 2", "SyncHP 101/100", "SyncHP 100/100", "RecoverHP 2"], sent.Lines);

        Messages.Dead.Send(Messages.Dead.Reason.HP);
        sent.Clear();
        Messages.RecoverHP.Send(5);
        Assert.Equal(["RecoverHP 5"], sent.Lines);
        // The death had set the hit points to 0, and a heal must not bring a dead hero back.
        Assert.Equal(0, field.Player.hp);
    }

    [Fact]
    public void Damage_to_zero_reports_the_hit_points_then_the_death_which_reports_them_again()
    {
        var field = TestField.Build();
        field.StartAndLand(Host);
        var sent = new MessageRecorder();

        Messages.Damage.Send(100);

        // The damage handler reports 0 and sends the death from within itself; the death handler
        // then sets 0 and reports once more.
        Assert.Equal(["Damage 100", "SyncHP 0/100", "Dead HP", "SyncHP 0/100"], sent.Lines);
        Assert.False(field.Player.active);
        Assert.False(field.Player.GetComponent<Collider>()!.Enabled);
        Assert.False(field.Scene.isRunning);
        Assert.True(field.Player.GetComponent<RigidBody>()!.Velocity.Y > 0, "the death throws the hero up");
    }

    [Fact]
    public void Damage_below_zero_hit_points_is_still_applied_and_a_thunder_death_hangs_the_hero_for_a_second()
    {
        var field = TestField.Build();
        field.StartAndLand(Host);
        var body = field.Player.GetComponent<RigidBody>()!;
        var sent = new MessageRecorder();

        Messages.Dead.Send(Messages.Dead.Reason.Thunder);
        Assert.Equal(["Dead Thunder", "SyncHP 0/100"], sent.Lines);
        // A body that is not simulated ignores gravity, which keeps the hero hanging in place.
        Assert.False(body.Simulated);
        var hung = field.Player.Transform.Position;
        // Checked at 0.9 s and at 1.2 s, either side of the one second the hero hangs.
        Host.StepSeconds(0.9f);
        Assert.Equal(hung, field.Player.Transform.Position);
        Host.StepSeconds(0.3f);
        Assert.True(body.Simulated);
        Assert.True(field.Player.Transform.Position.Y < hung.Y);

        sent.Clear();
        Messages.Damage.Send(10);
        // Damage has no check for a dead hero: 0 - 10 = -10 is reported, then a second death sets
        // the hit points back to 0.
        Assert.Equal(["Damage 10", "SyncHP -10/100", "Dead HP", "SyncHP 0/100"], sent.Lines);
    }

    [Fact]
    public void A_listener_handed_a_message_of_another_class_changes_nothing()
    {
        var field = TestField.Build();
        field.StartAndLand(Host);
        var sent = new MessageRecorder();

        // The bus only hands a listener its own class; the callbacks are called directly to see them check.
        Handler(field.Player, "OnDamage")(new Messages.RecoverHP { value = 50 });
        Handler(field.Player, "OnRecoverHP")(new Messages.Damage { value = 50 });

        // A handler that took the value without checking the class would have ended at 50 here.
        Assert.Equal(100, field.Player.hp);
        Assert.Empty(sent.Of("SyncHP"));
    }

    /// <summary>
    /// Wraps one of the controller's non-public handlers by name, so a test can pass it a message
    /// the bus would never deliver to it. The name is a plain string: renaming the handler makes
    /// GetMethod return null and fails at run time, not when compiling.
    /// </summary>
    private static Action<IMessage> Handler(PlayerController player, string name) =>
        message => typeof(PlayerController).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(player, [message]);

    [Fact]
    public void The_hero_runs_right_with_nothing_held_and_left_while_anything_is_held()
    {
        var field = TestField.Build(speed: 0);
        field.StartAndLand(Host);
        var movement = field.Player.GetComponent<PlayerMovement>()!;
        var motor = field.Player.characterController!;
        var body = field.Player.GetComponent<RigidBody>()!;

        // The direction follows the input within one frame, but the body needs several to gather
        // speed.
        Host.Step(10);
        Assert.Equal(1, movement.Direction);
        Assert.True(body.Velocity.X > 1.5f, $"running right at {body.Velocity.X}");
        Assert.True(motor.FacingRight);

        Host.Input = new InputState(AnyKeyHeld: true, false, false, default, false);
        Host.Step(10);
        Assert.Equal(-1, movement.Direction);
        Assert.True(body.Velocity.X < -1.5f, $"running left at {body.Velocity.X}");
        Assert.False(motor.FacingRight);
        // The hero is turned by mirroring its x scale, not by flipping the sprite.
        Assert.Equal(-1, field.Player.Transform.LocalScale.X);

        // A touch alone, with no key held, must count as holding too.
        Host.Input = new InputState(false, false, AnyTouchHeld: true, default, false);
        Host.Step();
        Assert.Equal(-1, movement.Direction);
        Host.Input = default;
        Host.Step();
        Assert.Equal(1, movement.Direction);
    }

    [Fact]
    public void The_run_eases_to_two_units_per_second_and_the_motor_does_not_steer_in_the_air()
    {
        var field = TestField.Build(speed: 0);
        field.StartAndLand(Host);
        var motor = field.Player.characterController!;
        var body = field.Player.GetComponent<RigidBody>()!;
        var wide = new GameObject("WideGround") { Layer = TestField.PlatformLayer };
        wide.Transform.Position = new Vector3(0, -0.3f, 0);
        // Three units wide, because the first platform is too short for a run of 30 frames at 2
        // units per second, about one unit.
        wide.AddComponent<EdgeCollider>().SetPoints([new Vector2(-1.5f, 0), new Vector2(1.5f, 0)]);
        field.First.GameObject.SetActive(false);

        // Grounded alone could still mean the first platform; the height check makes sure that the
        // hero stands on the wide ground.
        Host.StepUntil(() => wide.Transform.Position.Y + 0.25f > field.Player.Transform.Position.Y && motor.Grounded, maxFrames: 120);
        Host.Step(30);
        Assert.True(motor.Grounded);
        Assert.Equal(2f, body.Velocity.X, 0.05f);

        wide.SetActive(false);
        Host.Step(3);
        Assert.False(motor.Grounded);
        body.Velocity = new Vector2(0.5f, body.Velocity.Y);
        var scaleX = field.Player.Transform.LocalScale.X;
        // Called directly while in the air with a move to the left: neither the speed nor the
        // facing may change.
        motor.Move(-0.2f);
        Assert.Equal(0.5f, body.Velocity.X);
        Assert.Equal(scaleX, field.Player.Transform.LocalScale.X);
    }

    /// <summary>
    /// The side markers are at 1.74 and -1.74 and the margin is 0.1, so the wrap starts beyond
    /// 1.84: 1.85 comes out at the opposite marker, while 1.83 stays.
    /// </summary>
    [Theory]
    [InlineData(1.85f, -1.74f)]
    [InlineData(1.83f, 1.83f)]
    [InlineData(-1.85f, 1.74f)]
    [InlineData(-1.83f, -1.83f)]
    public void The_hero_wraps_around_only_more_than_a_tenth_past_a_side_marker(float x, float expected)
    {
        var field = TestField.Build();
        Host.Step();
        field.Player.Transform.Position = new Vector3(x, 2, 0);

        Host.Step();

        Assert.Equal(expected, field.Player.Transform.Position.X, 0.0001f);
        Assert.Equal(2, field.Player.Transform.Position.Y);
    }

    /// <summary>
    /// The scale is 0.3 plus 0.01 for each level up to 20: level 2 gives 0.32, level 10 gives 0.4,
    /// and 150 stays at the 0.5 of level 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(2, 0.32f)]
    [InlineData(10, 0.4f)]
    [InlineData(20, 0.5f)]
    [InlineData(150, 0.5f)]
    public void Gravity_grows_with_the_level_number_up_to_level_twenty(int level, float scale)
    {
        var field = TestField.Build();
        field.Scene.curLevelNumber = level;

        Host.Step();

        Assert.Equal(scale, field.Player.GetComponent<RigidBody>()!.GravityScale, 0.0001f);
    }

    [Fact]
    public void Two_ground_colliders_under_the_feet_raise_the_landing_twice()
    {
        var field = TestField.Build(speed: 0);
        var landings = 0;
        field.Player.characterController!.OnLandEvent!.AddPersistentListener(() => landings++);
        var second = new GameObject("SecondGround") { Layer = TestField.PlatformLayer };
        // At the same height as the first platform, so both colliders are under the feet at the
        // same landing.
        second.Transform.Position = Vector3.Zero;
        second.AddComponent<EdgeCollider>().SetPoints([new Vector2(-0.3f, 0), new Vector2(0.3f, 0)]);

        field.StartAndLand(Host);
        Host.Step(5);

        // The motor raises the event for each ground collider it finds and not once per landing,
        // so a listener must cope with repeated calls.
        Assert.Equal(2, landings);
    }

    [Fact]
    public void Each_start_adds_a_landing_sound_and_only_a_death_removes_them()
    {
        var field = TestField.Build();
        var motor = field.Player.characterController!;

        Messages.StartGame.Send();
        Messages.StartGame.Send();
        // A second start without a death in between adds another listener to the one already
        // there.
        Assert.Equal(2, motor.OnLandEvent!.ListenerCount);

        Messages.Dead.Send(Messages.Dead.Reason.HP);
        Assert.Equal(0, motor.OnLandEvent.ListenerCount);
    }

    [Fact]
    public void A_dead_hero_falling_below_the_field_shows_the_angel_once_and_goes_inactive()
    {
        var field = TestField.Build();
        field.StartAndLand(Host);
        // Sent before the recorder is attached, so the damage and death lines stay out of the list
        // below.
        Messages.Damage.Send(100);
        var sent = new MessageRecorder();

        Host.StepUntil(() => !field.Player.GameObject.ActiveSelf, maxFrames: 600);
        // More frames after the hero has gone inactive, to catch an angel shown twice.
        Host.Step(10);

        Assert.Equal(["ShowAngel"], sent.Lines);
        Assert.True(field.Player.Transform.Position.Y <= -6);
    }
}
