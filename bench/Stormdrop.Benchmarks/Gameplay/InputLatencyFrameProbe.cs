using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// Runs after the frame's drawing: it has the graphics driver finish the frame's pixels, so what
/// is left before the frame is on screen is the buffer swap, and hands the time to its owner.
/// </summary>
internal sealed partial class InputLatencyFrameProbe(Action<long> drawn) : IFrameSystem
{
    public FrameSystemOrder Order => FrameSystemOrder.Rendering + 1;

    public void Render()
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        drawn(Stopwatch.GetTimestamp());
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
