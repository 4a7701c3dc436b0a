/*
 * Drives pickups and trigger zones by letting bodies fall or fly into them and reading the
 * messages that result. Most tests build a field that stands still, land the hero, attach a
 * recorder and then take the ground away or push the hero. Attaching the recorder after the
 * landing keeps the start's own messages out of the expected lists. Whether a zone acts depends on
 * who enters and on whether the hero is in play, so there are cases for a stranger, a hero that
 * has not landed and a dead one.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Gameplay.Pickups;
using Stormdrop.Gameplay.Player;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class PickupAndZoneTests : GameplayTest
{
    /// <summary>
    /// Takes a pickup from its pool, places it 0.6 below the hero and switches the first platform
    /// off, so the hero falls onto it. The hero must have landed already, or its position says
    /// nothing about where it will fall.
    /// </summary>
    private static GameObject TakeUnderHero(TestField field, bool heart)
    {
        var item = (heart ? field.Scene.HeartPool : field.Scene.GemPool)!.Get();
        var hero = field.Player.Transform.Position;
        item.Transform.Position = hero with { Y = hero.Y - 0.6f };
        field.First.GameObject.SetActive(false);
        return item;
    }

    [Theory]
    [InlineData(true, "RecoverHP 2")]
    [InlineData(false, "GetGem 1")]
    public void A_touched_pickup_sends_its_message_once_and_goes_back_to_its_pool_even_at_full_health(bool heart, string message)
    {
        var field = TestField.Build(speed: 0, interval: 100);
        field.StartAndLand(Host);
        var sent = new MessageRecorder();
        var item = TakeUnderHero(field, heart);

        Host.StepUntil(() => !item.ActiveSelf, maxFrames: 120);
        // Extra frames after the pickup has gone, so that a second message or a second release
        // would still be seen.
        Host.Step(30);

        Assert.Equal([message], sent.Lines);
        Assert.DoesNotContain(item, field.Scene.LiveObjects);
        Assert.Equal(1, (heart ? field.Scene.HeartPool : field.Scene.GemPool)!.CountInactive);
    }

    [Fact]
    public void A_pickup_rises_with_the_field_and_one_that_leaves_it_sends_nothing()
    {
        var field = TestField.Build(speed: 2, interval: 100);
        var item = field.Scene.GemPool!.Get();
        // A pickup fresh from its pool waits at -3.3 and must not move until the game starts.
        Assert.Equal(-3.3f, item.Transform.Position.Y, 0.0001f);
        Host.StepSeconds(0.5f);
        Assert.Equal(-3.3f, item.Transform.Position.Y, 0.0001f);
        Messages.StartGame.Send();
        var sent = new MessageRecorder();

        Host.StepSeconds(1);
        // One second at speed 2 lifts it from -3.3 to -1.3; the tolerance covers frame rounding.
        Assert.Equal(-1.3f, item.Transform.Position.Y, 0.05f);
        // Just above the height at which objects leave the field, and off to the side of the hero.
        item.Transform.Position = new Vector3(1.5f, 3.71f, 0);
        Host.Step(2);

        Assert.False(item.ActiveSelf);
        Assert.Empty(sent.Of("GetGem"));
        Assert.Equal(1, field.Scene.GemPool.CountInactive);
    }

    [Fact]
    public void Objects_other_than_the_hero_entering_pickups_and_zones_cause_nothing()
    {
        var field = TestField.Build(speed: 0, interval: 100, configure: f =>
        {
            TestField.Zone<DeadZone>(f.Root.Transform, -1);
            TestField.Zone<ThunderZone>(f.Root.Transform, -1.5f);
        });
        var sent = new MessageRecorder();
        var heart = field.Scene.HeartPool!.Get();
        heart.Transform.Position = new Vector3(1, -0.5f, 0);
        // Wears the player layer, so the layer alone cannot be what spares it. At x = 1 it misses
        // the first platform and falls through the heart at -0.5 and the zones at -1 and -1.5.
        var stranger = new GameObject("Stranger") { Layer = TestField.PlayerLayer };
        stranger.Transform.Position = new Vector3(1, 0, 0);
        stranger.AddComponent<Engine.Physics.RigidBody>();
        stranger.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector2(0.3f, 0.3f);

        Host.StepUntil(() => stranger.Transform.Position.Y < -2, maxFrames: 300);

        Assert.True(heart.ActiveSelf);
        Assert.Empty(sent.Lines);
    }

    /// <summary>
    /// With 100 hit points the damage leaves 0 and the death follows, which reports 0 again; with
    /// 150 it leaves 50 and the hero lives.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { "Damage 100", "SyncHP 0/100", "Dead HP", "SyncHP 0/100" })]
    [InlineData(150, new[] { "Damage 100", "SyncHP 50/150" })]
    public void The_dead_zone_deals_a_hundred_damage_to_a_hero_in_play(int maxHP, string[] expected)
    {
        var field = TestField.Build(speed: 0, interval: 100, configure: f =>
        {
            // Set while the field is being configured, before the start, so the hero begins the
            // game with this many hit points.
            f.Player.maxHP = maxHP;
            TestField.Zone<DeadZone>(f.Root.Transform, -2);
        });
        field.StartAndLand(Host);
        var sent = new MessageRecorder();
        field.First.GameObject.SetActive(false);

        Host.StepUntil(() => sent.Lines.Count > 0, maxFrames: 300);

        Assert.Equal(expected, sent.Lines);
    }

    [Fact]
    public void The_thunder_zone_kills_a_hero_in_play_whatever_its_hit_points()
    {
        var field = TestField.Build(speed: 0, interval: 100, configure: f => TestField.Zone<ThunderZone>(f.Root.Transform, 1.5f));
        field.StartAndLand(Host);
        var sent = new MessageRecorder();
        // The zone hangs above the hero, so the hero is thrown up into it. The expected list has
        // no Damage line: the zone sends the death directly.
        field.Player.GetComponent<Engine.Physics.RigidBody>()!.AddForce(Vector2.UnitY * 4, Engine.Physics.ForceMode.Impulse);

        Host.StepUntil(() => sent.Lines.Count > 0, maxFrames: 300);

        Assert.Equal(["Dead Thunder", "SyncHP 0/100"], sent.Lines);
    }

    [Fact]
    public void The_zones_let_a_hero_pass_that_has_not_landed_yet()
    {
        var field = TestField.Build(speed: 0, interval: 100, configure: f =>
        {
            f.First.Transform.Position = new Vector3(0, -5, 0);
            TestField.Zone<DeadZone>(f.Root.Transform, -0.5f);
            TestField.Zone<ThunderZone>(f.Root.Transform, 0.5f);
        });
        var sent = new MessageRecorder();
        Messages.StartGame.Send();
        // Placed low again after the start message, because a landing would put the hero in play
        // and the zones would then act on it.
        field.First.Transform.Position = new Vector3(0, -5, 0);

        Host.StepSeconds(2);

        Assert.False(field.Player.active);
        Assert.True(field.Player.Transform.Position.Y < -1, "the hero fell through both zones");
        Assert.Empty(sent.Of("Damage"));
        Assert.Empty(sent.Of("Dead"));
    }

    [Fact]
    public void A_dead_hero_falls_through_the_dead_zone_without_more_damage()
    {
        var field = TestField.Build(speed: 0, interval: 100, configure: f => TestField.Zone<DeadZone>(f.Root.Transform, -2));
        field.StartAndLand(Host);
        Messages.Dead.Send(Messages.Dead.Reason.Thunder);
        var sent = new MessageRecorder();

        // The thunder death holds the hero in the air for a second before it falls, hence the
        // generous limit. Stopping at -3 is past the zone at -2 but above -6, where the angel
        // would be shown and add a line.
        Host.StepUntil(() => field.Player.Transform.Position.Y < -3, maxFrames: 600);

        Assert.Empty(sent.Lines);
        Assert.False(field.Player.GetComponent<PlayerController>()!.active);
    }
}
