using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;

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
        var bare = new BarePhysicsMirror(GameUnderLoad.Bodies(), PhysicsWorld.Instance.World.Gravity, game.Field.Scene.platformSpeed);
        Console.WriteLine($"{game.LivePlatforms} live platforms after the warm-up; {GameUnderLoad.DescribeBodies()}");

        long stepStart = 0;
        long inStep = 0;
        FrameLoop.AddSystem(new AllocationProbe((FrameSystemOrder)(-1), at => stepStart = at));
        FrameLoop.AddSystem(new AllocationProbe((FrameSystemOrder)1, at => inStep += at - stepStart));

        var kinds = new Dictionary<string, Tally>
        {
            ["no message, no physics step"] = new(),
            ["no message, a physics step"] = new(),
            ["a game message"] = new(),
        };
        var all = new Tally();
        var games = game.GamesStarted;
        long live = 0;
        for (var i = 0; i < frames; i++)
        {
            var messages = game.MessagesSent;
            var steps = Time.FixedStepCount;
            inStep = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var kind = game.MessagesSent != messages ? "a game message" : Time.FixedStepCount != steps ? "no message, a physics step" : "no message, no physics step";
            kinds[kind].Add(bytes, inStep);
            all.Add(bytes, inStep);
            live += game.LivePlatforms;
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{frames} frames, {game.GamesStarted - games} games started, {live / (double)frames:0.0} live platforms on average"));
        foreach (var (name, tally) in kinds.Append(new("all frames", all)))
        {
            Console.WriteLine(string.Create(c, $"  {name}: {tally.Frames} frames, {tally.Mean(tally.Bytes):0.0} B per frame ({tally.Mean(tally.InStep):0.0} B in the physics step, {tally.Mean(tally.Bytes - tally.InStep):0.0} B in the rest), {tally.FramesWithRest} frames allocating outside the physics step"));
        }

        const int BareSteps = 5_000;
        var bareBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < BareSteps; i++)
        {
            bare.Step(Time.FixedDeltaTime);
        }

        Console.WriteLine(string.Create(c, $"bare physics world with the same bodies: {(GC.GetAllocatedBytesForCurrentThread() - bareBefore) / (double)BareSteps:0.0} B per step"));
    }

    private sealed class Tally
    {
        public int Frames { get; private set; }

        public long Bytes { get; private set; }

        public long InStep { get; private set; }

        public int FramesWithRest { get; private set; }

        public void Add(long bytes, long inStep)
        {
            Frames++;
            Bytes += bytes;
            InStep += inStep;
            if (bytes > inStep)
            {
                FramesWithRest++;
            }
        }

        public double Mean(long total) => Frames == 0 ? 0 : total / (double)Frames;
    }
}
