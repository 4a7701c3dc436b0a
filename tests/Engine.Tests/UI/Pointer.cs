using System.Numerics;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.UI;

/// <summary>
/// Drives the pointer of a headless run in canvas units: without a window the view is the
/// 720 × 1280 reference size, so window pixels are canvas units with y turned downwards.
/// </summary>
internal sealed class Pointer(HeadlessHost host)
{
    private Vector2 _at;

    public void Move(float x, float y)
    {
        _at = new Vector2(x, 1280f - y);
        host.Input = host.Input with { PointerPosition = _at };
        host.Step();
    }

    public void Press(float x, float y)
    {
        _at = new Vector2(x, 1280f - y);
        host.Input = new InputState(false, true, false, _at, true);
        host.Step();
    }

    public void Release(float x, float y)
    {
        _at = new Vector2(x, 1280f - y);
        host.Input = new InputState(false, false, false, _at, false);
        host.Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }
}
