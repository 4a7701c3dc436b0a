/*
 * Checks how injected pointer and key input turns into held states and one-frame edges. Each test
 * sets input on a headless host, steps it, and compares the strings a probe component wrote, one
 * per Update, so an entry's index is the frame's index. Input set between two steps is first seen
 * by the next step.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class InputTests
{
    [Fact]
    public void InjectedInputIsSeenByTheFramesThatFollowWithPressAndReleaseEdges()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<InputProbe>();

        host.Step();
        host.Input = new InputState(AnyKeyHeld: false, AnyMouseButtonHeld: false, AnyTouchHeld: true, new Vector2(40, 700), PointerDown: true);
        // Two frames with one unchanged state: the first reports the press edge, the second only
        // that it is still held.
        host.Step(2);
        host.Input = InputState.None;
        host.Step();

        Assert.Equal(
            ["idle", "held pressed (40, 700)", "held (40, 700)", "idle released"],
            probe.Seen);
    }

    [Fact]
    public void KeysReportHeldAndTheFramesTheyWentDownAndUp()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<KeyProbe>();

        host.Injected.HoldKey(Key.Tab);
        host.Injected.PressKey(Key.Escape);
        // Frame 1 sees both keys go down. In frame 2 Tab is still held, because HoldKey lasts
        // until ReleaseKey, while Escape, pressed for a single frame, is already up.
        host.Step(2);
        host.Injected.ReleaseKey(Key.Tab);
        host.Step(2);

        Assert.Equal(["Tab down, Escape down", "Tab, Escape up", "Tab up", "none"], probe.Seen);
    }

    [Fact]
    public void AKeyTappedBetweenTwoFramesIsHeldAndGoneDownForOneFrameAlsoTwiceInARow()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        var held = new List<bool>();

        // Taps come before frames 1 and 2 only. Frame 2 must read "down" again, not plain held,
        // although Escape was also held in frame 1; frame 3 then shows the release and frame 4
        // nothing.
        foreach (var tap in (bool[])[true, true, false, false])
        {
            if (tap)
            {
                host.Injected.TapKey(Key.Escape);
            }

            host.Step();
            held.Add(Input.IsAnyHeld);
        }

        Assert.Equal(["Escape down", "Escape down", "Escape up", "none"], probe.Seen);
        Assert.Equal([true, true, false, false], held);
    }

    [Fact]
    public void EveryNamedKeyIsOneTheWindowReads()
    {
        // A misspelt name would leave its key for ever unheld in a window.
        var unread = Enum.GetValues<Key>().Where(key => key != Key.Other && !Enum.IsDefined(typeof(Raylib_cs.KeyboardKey), key.ToString()));
        // Names are compared as text with Raylib's KeyboardKey, so a new Key member needs exactly
        // the spelling used there; Key.Other is exempt.
        Assert.Empty(unread);
    }

    private sealed class KeyProbe : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var keys = new List<string>();
            foreach (var key in (Key[])[Key.Tab, Key.Escape])
            {
                // Down is tested before held, so the frame of the press reads "Tab down" and only
                // the frames after it read "Tab".
                if (Input.GetKeyDown(key))
                {
                    keys.Add($"{key} down");
                }
                else if (Input.GetKey(key))
                {
                    keys.Add($"{key}");
                }
                else if (Input.GetKeyUp(key))
                {
                    keys.Add($"{key} up");
                }
            }

            Seen.Add(keys.Count == 0 ? "none" : string.Join(", ", keys));
        }
    }

    private sealed class InputProbe : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            // The position is written only while something is held, so a release frame reads "idle
            // released" without coordinates.
            var held = Input.IsAnyHeld ? $"held{(Input.PointerPressedThisFrame ? " pressed" : string.Empty)} ({Input.PointerPosition.X}, {Input.PointerPosition.Y})" : "idle";
            Seen.Add(Input.PointerReleasedThisFrame ? $"{held} released" : held);
        }
    }
}
