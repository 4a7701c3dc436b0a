/*
 * Checks the injected input queue from the player's side: clicks, typing and key taps are queued
 * on host.Injected, then frames are stepped until they have reached the UI or a probe. Queuing
 * changes nothing until a frame runs, and a press and its release need two frames, so what is
 * queued behind them waits. The last test combines several input sources in one frame.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.Hosting;

public sealed class InjectedInputTests
{
    [Fact]
    public void A_nickname_is_typed_into_a_field_and_a_button_pressed_as_a_player_would()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        // Headless, window pixels are the 720 × 1280 canvas units with y turned downwards.
        var fieldRect = Place(RectTransform.Create("Nickname", canvas.RectTransform), 100f, 600f, 400f, 80f);
        fieldRect.GameObject.AddComponent<Image>();
        var field = fieldRect.GameObject.AddComponent<InputField>();
        field.TextComponent = RectTransform.Create("Text", fieldRect).GameObject.AddComponent<Label>();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        var buttonRect = Place(RectTransform.Create("Ok", canvas.RectTransform), 100f, 400f, 200f, 100f);
        buttonRect.GameObject.AddComponent<Image>();
        var clicks = 0;
        buttonRect.GameObject.AddComponent<Button>().Clicked += () => clicks++;
        host.Step();

        var input = host.Injected;
        // The field spans x 100 to 500 and y 600 to 680, so its centre is (300, 640); turned
        // downwards, 1280 - 640 is again 640.
        input.PressPointer(new Vector2(300f, 640f));
        input.ReleasePointer(new Vector2(300f, 640f));
        input.Type("Storm雨x");
        // The two backspaces remove "x" and then "雨", leaving "Storm" for the "y" that follows.
        input.PressBackspace();
        input.PressBackspace();
        input.Type("y");
        input.PressEnter();
        input.Type("z"); // after the submit, with nothing focused
        // The button spans y 400 to 500 with its centre at 450, which is 1280 - 450 = 830 in
        // window pixels.
        input.Click(new Vector2(200f, 830f));
        // The queue takes several frames to empty; the limit keeps a stuck queue from stepping for
        // ever.
        host.StepUntil(() => !input.HasPending, maxFrames: 20);

        Assert.Equal("Stormy", field.Text);
        Assert.Equal(["Stormy"], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_burst_of_taps_and_text_within_one_frame_all_reach_the_field_backspaces_first()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var fieldRect = Place(RectTransform.Create("Nickname", canvas.RectTransform), 100f, 600f, 400f, 80f);
        fieldRect.GameObject.AddComponent<Image>();
        var field = fieldRect.GameObject.AddComponent<InputField>();
        field.TextComponent = RectTransform.Create("Text", fieldRect).GameObject.AddComponent<Label>();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        host.Step();
        host.Injected.Click(new Vector2(300f, 640f));
        host.Injected.Type("Storm");
        host.StepUntil(() => !host.Injected.HasPending, maxFrames: 10);

        // All of this reaches the field in a single frame: "Storm" loses three letters to become
        // "St", gains "ey" and is submitted. If the text went in before the backspaces, "Stormey"
        // would end as "Stor".
        for (var i = 0; i < 3; i++)
        {
            host.Injected.TapKey(Key.Backspace);
        }

        host.Injected.Type("ey");
        host.Injected.TapKey(Key.Enter);
        host.Step();

        Assert.False(host.Injected.HasPending);
        Assert.Equal(["Stey"], submitted);
    }

    [Fact]
    public void A_press_and_its_release_reach_two_frames_in_a_row_and_later_input_waits_behind_them()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<PointerProbe>();

        host.Injected.Click(new Vector2(10f, 20f));
        host.Injected.MovePointer(new Vector2(30f, 40f));
        host.Injected.PressKey(Key.Space);
        // Frame 1 gets only the press. The release waits for frame 2, where the queued move and
        // Space join it, so the pointer is already at (30, 40) when it goes up. Space lasts that
        // one frame.
        host.Step(4);

        Assert.Equal(["down (10, 20)", "up (30, 40) Space", "(30, 40)", "(30, 40)"], probe.Seen);
    }

    [Fact]
    public void Sources_add_up_and_a_pointer_held_down_is_not_moved_by_one_that_only_hovers()
    {
        using var host = new HeadlessHost();
        var hover = new FixedSource(new Vector2(1f, 1f), Key.A);
        // One hovering source goes to the front of the list and one to the end, so a held pointer
        // has to win over a hovering source that is read later, not just over an earlier one.
        host.InputSources.Insert(0, hover);
        host.InputSources.Add(new FixedSource(new Vector2(2f, 2f), null));

        host.Step();
        Assert.Equal(new Vector2(2f, 2f), Input.PointerPosition); // the last hovering source's pointer

        host.Injected.PressPointer(new Vector2(5f, 5f));
        host.Injected.HoldKey(Key.B);
        host.Step();
        Assert.Equal(new Vector2(5f, 5f), Input.PointerPosition);
        Assert.True(Input.IsPointerDown);
        // Keys from different sources are joined: A comes from the hovering source and B from the
        // injected one.
        Assert.True(Input.GetKey(Key.A) && Input.GetKey(Key.B));
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y give the rectangle's lower left corner, measured
    /// from the parent's lower left corner with y upwards.
    /// </summary>
    private static RectTransform Place(RectTransform rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>
    /// Reports the same hovering pointer on each read, and holds the key as well unless it is null.
    /// </summary>
    private sealed class FixedSource(Vector2 pointer, Key? key) : IInputSource
    {
        public void Read(InputFrame frame)
        {
            frame.ReportPointer(pointer, down: false);
            if (key is { } held)
            {
                frame.HoldKey(held);
            }
        }
    }

    private sealed class PointerProbe : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var edge = Input.PointerPressedThisFrame ? "down " : Input.PointerReleasedThisFrame ? "up " : string.Empty;
            var key = Input.GetKey(Key.Space) ? " Space" : string.Empty;
            Seen.Add($"{edge}({Input.PointerPosition.X}, {Input.PointerPosition.Y}){key}");
        }
    }
}
