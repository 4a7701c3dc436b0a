/*
 * Checks that frame systems run by their Order value, not by when they were added. Three systems
 * that write to one journal are registered out of order, and a single frame shows the sequence.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class FrameSystemOrderTests
{
    [Fact]
    public void ServicesRunInTheirFixedOrderWhicheverRegisteredFirst()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var particles = new RecordingSystem("particles", FrameSystemOrder.Particles, journal);
        var tweens = new RecordingSystem("tweens", FrameSystemOrder.Tweens, journal);
        var animators = new RecordingSystem("animators", FrameSystemOrder.Animators, journal);
        FrameLoop.AddSystem(particles);
        FrameLoop.AddSystem(tweens);
        FrameLoop.AddSystem(animators);
        // A repeated registration must have no effect: the journal holds "tweens" once, not twice.
        FrameLoop.AddSystem(tweens);
        try
        {
            host.Step();
        }
        finally
        {
            // FrameLoop is static, so the systems are taken out even when the step throws.
            FrameLoop.RemoveSystem(particles);
            FrameLoop.RemoveSystem(tweens);
            FrameLoop.RemoveSystem(animators);
        }

        Assert.Equal(["tweens", "animators", "particles"], journal);
    }

    private sealed class RecordingSystem(string name, FrameSystemOrder order, List<string> journal) : IFrameSystem
    {
        public FrameSystemOrder Order => order;

        public void Frame(float deltaTime) => journal.Add(name);
    }
}
