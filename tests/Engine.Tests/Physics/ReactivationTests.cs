/*
 * Measures the memory cost of switching pooled objects and colliders off and on, and checks that
 * changes made while they are off hold once they return. The allocation tests build an object by
 * name through Pooled and pass its switch to AllocatedPerCycle, which runs it against the stepping
 * host. The other test lands a box, switches box and ground off, applies one change from
 * ChangesWhileOff and drops the box again. Pooled and the change switch both select by string, so
 * their cases must match the names in the theory data.
 */
using System.Numerics;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Physics;

/// <summary>Pooled objects are switched off and on again all game long: that must cost nothing and change nothing.</summary>
public sealed class ReactivationTests : IDisposable
{
    // Enough to show a per-cycle cost well above the measurement's noise.
    private const int Cycles = 200;

    /// <summary>
    /// Two pixels wide, one for each of the animated platform's two frames.
    /// </summary>
    private static readonly Texture Sheet = Texture.Solid("sheet", 2, 1, Color.White);

    private readonly HeadlessHost _host = new(seed: 1);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name edge has no case of its own and reaches Pooled's default arm, so a new name needs a
    /// case there or it will test the edge again.
    /// </summary>
    public static TheoryData<string> PooledObjects => ["platform", "animated platform", "trigger", "standalone", "edge"];

    [Theory]
    [MemberData(nameof(PooledObjects))]
    public void Deactivating_and_activating_a_pooled_object_allocates_nothing(string kind)
    {
        PhysicsScene.Ground();
        var pooled = Pooled(kind);
        _host.Step(2);

        var perCycle = AllocatedPerCycle(pooled.SetActive);

        // The cost is an average over 200 cycles, so up to 200 stray bytes in total pass, while
        // even one small object per cycle (24 bytes on a 64-bit runtime) fails.
        Assert.True(perCycle <= 1, $"{perCycle} B per deactivate/activate cycle");
    }

    [Theory]
    [MemberData(nameof(PooledObjects))]
    public void Disabling_and_enabling_a_collider_allocates_nothing(string kind)
    {
        // The trigger object has two colliders; only the one GetComponent returns is switched, and
        // the other stays on its body.
        var collider = Pooled(kind).GetComponent<Collider>()!;
        _host.Step(2);

        var perCycle = AllocatedPerCycle(on => collider.Enabled = on);

        Assert.True(perCycle <= 1, $"{perCycle} B per disable/enable cycle");
    }

    /// <summary>
    /// The box is 0.2 high, so it rests at 0.1. Doubling its size or scale gives 0.2, an offset of
    /// 0.1 lowers the centre to 0, and ground raised to 0.2 gives 0.3. Without a rigid body nothing
    /// pulls the box down, so it stays at 0.5. The count includes the landing before the
    /// switch-off.
    /// </summary>
    public static TheoryData<string, float, float, int> ChangesWhileOff => new()
    {
        // What changed while the box and the ground were off, where the box's centre comes to rest,
        // and whether it landed again (a second collision begin) or fell through or stood still.
        { "nothing", 0.09f, 0.12f, 2 },
        { "size", 0.19f, 0.22f, 2 },
        { "scale", 0.19f, 0.22f, 2 },
        { "offset", -0.01f, 0.02f, 2 },
        { "ground points", 0.29f, 0.32f, 2 },
        { "trigger", float.NegativeInfinity, -1f, 1 },
        { "ignored layer", float.NegativeInfinity, -1f, 1 },
        { "rigid body removed", 0.49f, 0.51f, 1 },
    };

    [Theory]
    [MemberData(nameof(ChangesWhileOff))]
    public void What_changed_while_an_object_was_off_holds_when_it_comes_back(string change, float restLow, float restHigh, int collisions)
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector2(0, 0.5f));
        var hooks = box.AddComponent<ContactRecorder>();
        _host.StepSeconds(1);
        Assert.Single(hooks.Collisions);

        box.SetActive(false);
        ground.SetActive(false);
        var collider = box.GetComponent<BoxCollider>()!;
        // The name nothing matches no case, which makes it the control run.
        switch (change)
        {
            case "size":
                collider.Size = new Vector2(0.4f, 0.4f);
                break;
            case "scale":
                box.Transform.LocalScale = new Vector3(2, 2, 1);
                break;
            case "offset":
                collider.Offset = new Vector2(0, 0.1f);
                break;
            case "ground points":
                ground.GetComponent<EdgeCollider>()!.SetPoints([new Vector2(-2, 0.2f), new Vector2(2, 0.2f)]);
                break;
            case "trigger":
                collider.IsTrigger = true;
                break;
            case "ignored layer":
                // The box falls through only because the ground is on layer 0, the other half of
                // the ignored pair.
                Physics2D.IgnoreLayerCollision(3, 0);
                box.Layer = 3;
                break;
            case "rigid body removed":
                EngineObject.Destroy(box.GetComponent<RigidBody>());
                break;
        }

        // One frame runs with both objects off, so the change has to survive a physics update
        // before they return.
        _host.Step(1);
        // Starts the second drop from 0.5 again, clear of the ground in every case, so that the
        // landing is a new contact and not an overlap.
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        // The body is gone in the case that removes it, and the assignment is then skipped.
        box.GetComponent<RigidBody>()?.Velocity = Vector2.Zero;
        ground.SetActive(true);
        box.SetActive(true);
        _host.StepSeconds(1.5f);

        Assert.InRange(box.Transform.Position.Y, restLow, restHigh);
        Assert.Equal(collisions, hooks.Collisions.Count);
    }

    private GameObject Pooled(string kind)
    {
        switch (kind)
        {
            case "platform":
                return PhysicsScene.Box("Platform", new Vector2(0, 1), size: 0.5f, type: RigidBodyType.Kinematic);
            case "animated platform":
                // Adds a renderer and an animator with a two-frame state, so switching the object
                // also takes these components through their own off and on.
                var animated = PhysicsScene.Box("Animated", new Vector2(0, 1), size: 0.5f, type: RigidBodyType.Kinematic);
                animated.AddComponent<SpriteRenderer>();
                Sprite[] frames = [new("a", Sheet, new SpriteRect(0, 0, 1, 1), new Vector2(0.5f, 0.5f)), new("b", Sheet, new SpriteRect(1, 0, 1, 1), new Vector2(0.5f, 0.5f))];
                animated.AddComponent<Animator>().Controller = new AnimatorController().AddState("Idle", new SpriteAnimation("idle", frames));
                return animated;
            case "trigger":
                var pickup = PhysicsScene.Box("Pickup", new Vector2(0, 1), type: RigidBodyType.Kinematic);
                // Two trigger colliders on one body: reactivation has to bring back both.
                pickup.GetComponent<BoxCollider>()!.IsTrigger = true;
                pickup.AddComponent<CircleCollider>().IsTrigger = true;
                return pickup;
            case "standalone":
                var zone = new GameObject("Zone");
                // No rigid body here, so this covers a collider that stands on its own.
                zone.AddComponent<BoxCollider>().IsTrigger = true;
                return zone;
            default:
                var edge = new GameObject("Edge");
                edge.AddComponent<EdgeCollider>().SetPoints([new Vector2(-1, 0), new Vector2(0, 0.5f), new Vector2(1, 0)]);
                return edge;
        }
    }

    /// <summary>
    /// The bytes of one cycle, each half of it followed by a frame as in play (the physics step
    /// empties the broad phase's buffers the cycle fills), less what the same frames cost alone.
    /// </summary>
    private double AllocatedPerCycle(Action<bool> switchOn)
    {
        void Cycle()
        {
            switchOn(false);
            _host.Step(1);
            switchOn(true);
            _host.Step(1);
        }

        // The first cycles may grow lists and pools to their working size.
        for (var i = 0; i < 10; i++)
        {
            Cycle();
        }

        // The variable first holds the counter and then the difference: the bytes of 400 plain
        // frames, as many as the 200 cycles step. The object is on throughout, because each
        // warm-up cycle ends with switching it on.
        var frames = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(2 * Cycles);
        frames = GC.GetAllocatedBytesForCurrentThread() - frames;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Cycles; i++)
        {
            Cycle();
        }

        // If the cycles took 10,200 bytes and the frames alone 10,000, this gives 200 / 200 = 1
        // byte per cycle. The counter covers just the current thread, so other threads do not
        // disturb it.
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before - frames) / Cycles;
    }
}
