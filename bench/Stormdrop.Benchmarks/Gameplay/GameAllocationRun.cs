/*
 * Reads the current thread's allocation counter before and after each piece of work and reports
 * the differences. Run warms the game up, copies its bodies into the bare world, then hooks probes
 * around the physics step and wrappers around the contact callbacks. The frame loop sorts each
 * frame's bytes into a Tally by kind. Afterwards single operations are measured alone:
 * reactivating a platform, the library's step on the game's world, and the bare world's step. The
 * step on the game's world advances it outside the frame loop, so it comes after the measurements
 * that need normal play.
 */
using System.Globalization;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// Counts the bytes every frame of the game under load allocates, by kind of frame: frames that send
/// a game message, and those that do not, with and without a physics step; each split into the
/// physics world's step and the rest of the frame. The same bodies in a bare physics world give what
/// the library's own step allocates.
/// </summary>
internal static class GameAllocationRun
{
    public static void Run(int frames)
    {
        using var game = new GameUnderLoad();
        game.WarmUp();
        // The mirror copies the bodies enabled at this moment, so it is built after the warm-up
        // has filled the field with platforms.
        var bare = new BarePhysicsMirror(GameUnderLoad.Bodies(), PhysicsWorld.Instance.World.Gravity, game.Field.Scene.platformSpeed);
        Console.WriteLine($"{game.LivePlatforms} live platforms after the warm-up; {GameUnderLoad.DescribeBodies()}");

        long stepStart = 0;
        long inStep = 0;
        // The two orders put one probe on each side of the physics world. The first stores the
        // counter, the second adds the difference: 1,000 before and 1,240 after adds 240 B. It
        // adds rather than assigns because a frame may hold more than one physics step.
        FrameLoop.AddSystem(new AllocationProbe((FrameSystemOrder)(-1), at => stepStart = at));
        FrameLoop.AddSystem(new AllocationProbe((FrameSystemOrder)1, at => inStep += at - stepStart));

        // Our contact callbacks run inside the library's step: count their bytes apart.
        long inCallbacks = 0;
        var contacts = PhysicsWorld.Instance.World.ContactManager;
        // The wrappers below call these saved delegates, so the game's contact handling goes on as
        // before. Bytes counted in callbacks are also part of inStep; they are reported
        // separately, not subtracted.
        var begin = contacts.BeginContact;
        var end = contacts.EndContact;
        var preSolve = contacts.PreSolve;
        contacts.BeginContact = contact =>
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            // The library uses this result to decide whether the contact stays enabled, so it has
            // to be passed on unchanged.
            var result = begin(contact);
            inCallbacks += GC.GetAllocatedBytesForCurrentThread() - at;
            return result;
        };
        contacts.EndContact = contact =>
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            end(contact);
            inCallbacks += GC.GetAllocatedBytesForCurrentThread() - at;
        };
        contacts.PreSolve = (Contact contact, ref Manifold manifold) =>
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            preSolve(contact, ref manifold);
            inCallbacks += GC.GetAllocatedBytesForCurrentThread() - at;
        };

        var kinds = new Dictionary<string, Tally>
        {
            ["no message, no physics step"] = new(),
            ["no message, a physics step"] = new(),
            ["a game message"] = new(),
        };
        var all = new Tally();
        // Games started during the warm-up are subtracted from the report.
        var games = game.GamesStarted;
        long live = 0;
        var restWithoutPoolChange = 0;
        for (var i = 0; i < frames; i++)
        {
            // The state to compare with is taken before the byte counter is read, so the cost of
            // reading it stays out of the frame's bytes. LivePlatforms is likewise read only after
            // the bytes are taken.
            var objects = game.Field.Scene.LiveObjects.Count;
            var messages = game.MessagesSent;
            var steps = Time.FixedStepCount;
            inStep = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A message takes precedence: a frame with both a message and a physics step counts as
            // "a game message". These strings must match the dictionary's keys, or the lookup
            // throws.
            var kind = game.MessagesSent != messages ? "a game message" : Time.FixedStepCount != steps ? "no message, a physics step" : "no message, no physics step";
            kinds[kind].Add(bytes, inStep);
            if (bytes > inStep && game.Field.Scene.LiveObjects.Count == objects && game.MessagesSent == messages)
            {
                restWithoutPoolChange++;
            }

            all.Add(bytes, inStep);
            live += game.LivePlatforms;
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"frames with no message allocating outside the physics step while the number of live objects stayed the same: {restWithoutPoolChange}"));
        Console.WriteLine(string.Create(c, $"our contact callbacks inside the library's step: {inCallbacks} B over the {frames} frames"));
        Console.WriteLine(string.Create(c, $"{frames} frames, {game.GamesStarted - games} games started, {live / (double)frames:0.0} live platforms on average"));
        foreach (var (name, tally) in kinds.Append(new("all frames", all)))
        {
            Console.WriteLine(string.Create(c, $"  {name}: {tally.Frames} frames, {tally.Mean(tally.Bytes):0.0} B per frame ({tally.Mean(tally.InStep):0.0} B in the physics step, {tally.Mean(tally.Bytes - tally.InStep):0.0} B in the rest), {tally.FramesWithStep} frames allocating in the physics step, {tally.FramesWithRest} outside it"));
        }

        // Where a frame without a message allocates outside the physics step: taking an object from
        // its pool and putting it back (a spawn, a platform past the top).
        var platform = game.Field.Scene.LiveObjects.First(o => o.GetComponent<NormalPlatform>() is not null);
        var box = platform.GetComponent<BoxCollider>()!;
        Console.WriteLine(string.Create(c, $"a live platform deactivated and activated again: {BytesOf(() => { platform.SetActive(false); platform.SetActive(true); }):0} B; its box collider alone disabled and enabled: {BytesOf(() => { box.Enabled = false; box.Enabled = true; }):0} B"));

        // The library's own step on the game's world as it stands (the hero's contacts included),
        // without our body sync and contact dispatch around it.
        var world = PhysicsWorld.Instance.World;
        // Plays on until the world has a touching contact, for at most 3,600 frames, so that the
        // step below includes contact work. If none turns up, the step is measured anyway and the
        // printed count is 0.
        for (var i = 0; i < 60 * 60 && !world.ContactList.Any(contact => contact.IsTouching); i++)
        {
            game.Frame();
        }

        var touching = world.ContactList.Count(contact => contact.IsTouching);
        // Calling the world directly bypasses the probes, but the wrapped contact callbacks still
        // run inside it and their bytes are included.
        Console.WriteLine(string.Create(c, $"the library's World.Step alone on the game's world ({touching} touching contacts): {BytesOf(() => world.Step(Time.FixedDeltaTime)):0.0} B per step"));

        const int BareSteps = 5_000;
        var bareBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < BareSteps; i++)
        {
            bare.Step(Time.FixedDeltaTime);
        }

        Console.WriteLine(string.Create(c, $"bare physics world with the same bodies: {(GC.GetAllocatedBytesForCurrentThread() - bareBefore) / (double)BareSteps:0.0} B per step"));
    }

    /// <summary>
    /// The first call is not counted, which keeps one-time allocations out of the mean. After it,
    /// 48,000 B over 1,000 calls gives 48 B per call.
    /// </summary>
    private static double BytesOf(Action action, int times = 1_000)
    {
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)times;
    }

    private sealed class Tally
    {
        public int Frames { get; private set; }

        public long Bytes { get; private set; }

        public long InStep { get; private set; }

        public int FramesWithRest { get; private set; }

        public int FramesWithStep { get; private set; }

        /// <summary>
        /// The frame's bytes include those of the step, so the rest is the difference. With 300 and
        /// 120 the frame counts as allocating in both places; with 120 and 120, only in the step.
        /// </summary>
        public void Add(long bytes, long inStep)
        {
            Frames++;
            Bytes += bytes;
            InStep += inStep;
            if (inStep > 0)
            {
                FramesWithStep++;
            }

            if (bytes > inStep)
            {
                FramesWithRest++;
            }
        }

        /// <summary>
        /// A kind of frame that did not occur gives 0 instead of dividing by zero. The cast keeps
        /// the fraction: 100 B over 8 frames is 12.5.
        /// </summary>
        public double Mean(long total) => Frames == 0 ? 0 : total / (double)Frames;
    }
}
