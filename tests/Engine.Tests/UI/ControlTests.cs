/*
 * Runs buttons, sliders and input fields inside a HeadlessHost, with no window and therefore no
 * font metrics. Each test builds a small canvas, sends input through Pointer (canvas units, y
 * upwards) or host.Injected, steps frames so the controls see it, then reads the control's state.
 * Event handlers append to lists, so one comparison checks which events fired, how many and in
 * what order. AddButton and FocusedField hold the setup that several tests share.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.UI;
using Color = Stormdrop.Engine.Rendering.Color;

namespace Stormdrop.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>A 200 × 100 button with its bottom-left corner at (x, y) in canvas units.</summary>
    private static Button AddButton(RectTransform parent, string name, float x, float y, List<string> clicks)
    {
        // With anchors and pivot all at zero, the anchored position is the offset of the button's
        // bottom-left corner from its parent's. Placed at (100, 100), the button covers x 100 to
        // 300 and y 100 to 200, which is what the tests' pointer coordinates rely on.
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(200f, 100f);
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        button.Clicked += () => clicks.Add(name);
        return button;
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_inside_it_only()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var clicks = new List<string>();
        AddButton(Canvas.Create("Canvas").RectTransform, "start", 100f, 100f, clicks);

        pointer.Click(150f, 150f);
        Assert.Equal(["start"], clicks);

        // The button ends at x 300, so (500, 500) is off it. Each of these two gestures has just
        // one half inside the button, and the list must still hold the single click from before.
        pointer.Press(150f, 150f);
        pointer.Release(500f, 500f); // dragged off before release
        pointer.Press(500f, 500f);
        pointer.Release(150f, 150f); // pressed elsewhere
        Assert.Equal(["start"], clicks);
    }

    [Fact]
    public void Only_the_top_most_target_gets_the_click_and_groups_decide_what_is_hit()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var clicks = new List<string>();
        var canvas = Canvas.Create("Canvas");
        // In x, "below" covers 100 to 300, "above" 150 to 350 and "popup" 100 to 300. So x 175
        // lies under all three and x 320 under "above" alone. "above" also covers "below" because
        // it was added to the same canvas later.
        AddButton(canvas.RectTransform, "below", 100f, 100f, clicks);
        var above = AddButton(canvas.RectTransform, "above", 150f, 100f, clicks);
        var overlay = Canvas.Create("Overlay", sortOrder: 5);
        var popup = AddButton(overlay.RectTransform, "popup", 100f, 100f, clicks);

        pointer.Click(175f, 150f); // under all three: the canvas sorted last is on top
        pointer.Click(320f, 150f); // under "above" only
        var group = popup.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        pointer.Click(175f, 150f); // the pop-up lets the pointer through to what is behind
        group.BlocksRaycasts = true;
        group.Interactable = false;
        pointer.Click(175f, 150f); // hit but not interactable: the pop-up swallows the click
        // The pop-up has to go first, since even a non-interactable one would catch the click
        // before it reached "above".
        popup.GameObject.SetActive(false);
        above.Interactable = false;
        pointer.Click(175f, 150f); // a disabled button still catches the pointer
        above.GameObject.SetActive(false);
        pointer.Click(175f, 150f); // a hidden screen does not

        // Six clicks give four entries: the swallowed click on the pop-up and the one on the
        // disabled "above" leave no trace. "below" is reached only at the end, once both buttons
        // over it are inactive.
        Assert.Equal(["popup", "above", "above", "below"], clicks);
    }

    [Fact]
    public void Controls_tint_their_graphic_for_hover_press_and_disabled()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var button = AddButton(Canvas.Create("Canvas").RectTransform, "b", 0f, 0f, []);
        var image = button.GameObject.GetComponent<Image>()!;

        pointer.Move(500f, 500f);
        Assert.Equal(button.NormalColor, image.Tint);
        pointer.Move(50f, 50f);
        Assert.Equal(button.HighlightedColor, image.Tint);
        pointer.Press(50f, 50f);
        Assert.Equal(button.PressedColor, image.Tint);
        // Letting go first takes the button out of its pressed state, so the disabled tint seen
        // next can only come from the group.
        pointer.Release(50f, 50f);
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // The group is changed without any pointer call, so a frame has to run before the tint is
        // compared.
        host.Step();
        Assert.Equal(button.DisabledColor, image.Tint);
        // The button's own Interactable was not touched; IsInteractable also takes the group on
        // its object into account.
        Assert.False(button.IsInteractable);
    }

    [Fact]
    public void A_slider_shows_its_value_by_the_fill_and_follows_a_drag()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var bar = RectTransform.Create("HP", Canvas.Create("Canvas").RectTransform);
        bar.AnchorMin = bar.AnchorMax = bar.Pivot = Vector2.Zero;
        bar.SizeDelta = new Vector2(400f, 40f);
        var fill = RectTransform.Create("Fill", bar);
        // Without a size of its own the fill covers only what its anchors span, so its width is
        // the plain share of the bar: 0.25 × 400 = 100.
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<Image>().Color = Color.Red;
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        slider.Value = 0.25f;
        Assert.Equal(new Rect(0f, 0f, 100f, 40f), fill.WorldRect);
        // Values are clamped to the top of the range: 3 becomes 1, and ValueChanged reports the
        // clamped 1 as well.
        slider.Value = 3f;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(400f, fill.WorldRect.Width);

        // The bar itself has had no graphic so far, and the pointer needs a raycast target to hit.
        bar.GameObject.AddComponent<Image>().RaycastTarget = true;
        pointer.Press(100f, 20f);
        // A second Press with no Release between them is a drag. On a bar 400 wide starting at x
        // 0, x 100 gives 0.25 and x 300 gives 0.75.
        pointer.Press(300f, 20f); // held and moved
        pointer.Release(300f, 20f);
        Assert.Equal(0.75f, slider.Value, 4);
        // Two entries come from assignments and two from the pointer. The release at x 300 leaves
        // the value as it was and adds none.
        Assert.Equal([0.25f, 1f, 0.25f, 0.75f], changes);
    }

    [Fact]
    public void An_input_field_takes_typing_in_any_script_while_focused()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var canvas = Canvas.Create("Canvas");
        var rect = RectTransform.Create("Nickname", canvas.RectTransform);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(400f, 80f);
        rect.GameObject.AddComponent<Image>();
        var shown = RectTransform.Create("Text", rect).GameObject.AddComponent<Label>();
        var placeholder = RectTransform.Create("Placeholder", rect).GameObject.AddComponent<Label>();
        var field = rect.GameObject.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Placeholder = placeholder;
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        host.Step();
        Assert.True(placeholder.Enabled);

        // Text typed without focus is dropped, not kept for later: after the click below, the
        // field holds "ab" once, not twice.
        host.Injected.Type("ab");
        host.Step();
        Assert.Equal(string.Empty, field.Text); // not focused yet

        pointer.Click(100f, 40f);
        Assert.True(field.IsFocused);
        Assert.False(placeholder.Enabled);
        host.Injected.Type("ab雨😀");
        host.Step();
        Assert.Equal("ab雨😀", field.Text);
        host.Injected.PressBackspace();
        host.Step();
        Assert.Equal("ab雨", field.Text); // the emoji's two UTF-16 halves go together

        // The mask changes only what the label shows, with one star per code point, while Text
        // keeps the real characters.
        field.ContentType = InputContentType.Password;
        host.Injected.Type("c");
        host.Step();
        Assert.Equal("ab雨c", field.Text);
        Assert.Equal("****", shown.Text);

        // Enter both submits the text and ends the focus, which is why the next check needs a
        // fresh click on the field.
        host.Injected.PressEnter();
        host.Step();
        Assert.Equal(["ab雨c"], submitted);
        Assert.False(field.IsFocused);

        pointer.Click(100f, 40f);
        pointer.Click(600f, 600f); // pressing elsewhere ends the focus
        Assert.False(field.IsFocused);
    }

    /// <summary>A focused field (no window: carets move by code points) and a way to press keys on it.</summary>
    private static (InputField Field, Action<Key[]> Press) FocusedField(HeadlessHost host, string text)
    {
        // No Image is needed here because Focus() is called directly instead of through a pointer
        // hit. The text is set before that, so the caret starts at its end.
        var field = RectTransform.Create("Field", Canvas.Create("Canvas").RectTransform).GameObject.AddComponent<InputField>();
        field.Text = text;
        host.Step();
        field.Focus();
        return (field, keys =>
        {
            // Modifiers first, the last key with them on the same frame, then all let go.
            foreach (var key in keys)
            {
                host.Injected.HoldKey(key);
            }

            foreach (var key in keys)
            {
                host.Injected.ReleaseKey(key);
            }

            // No frame runs between holding and releasing the keys, so callers see the effect only
            // after these steps.
            host.Step(2);
        }
        );
    }

    [Fact]
    public void An_input_field_edits_at_its_caret_with_arrows_home_end_delete_and_a_selection()
    {
        using var host = new HeadlessHost();
        var (field, press) = FocusedField(host, "a😀bc");
        // Caret positions count UTF-16 units: "a" 1, the emoji 2, "b" and "c" 1 each, 5 in all.
        Assert.Equal(5, field.CaretPosition);

        // Two steps left move the caret from 5 to 3, between the emoji and "b", where the "X" goes
        // in.
        press([Key.Left]);
        press([Key.Left]);
        host.Injected.Type("X");
        host.Step();
        Assert.Equal("a😀Xbc", field.Text);

        press([Key.Home]);
        // From 0 this puts the caret at 1, just before the emoji. Delete removes what follows the
        // caret; the Backspace after it removes the "a" in front.
        press([Key.Right]);
        press([Key.Delete]); // the emoji's two halves go together
        Assert.Equal("aXbc", field.Text);
        host.Injected.PressBackspace();
        host.Step(2);
        Assert.Equal("Xbc", field.Text);

        press([Key.End]);
        // End puts the caret at 3 in "Xbc", and two Shift+Left steps extend the selection back to
        // 1, covering "bc".
        press([Key.LeftShift, Key.Left]);
        press([Key.LeftShift, Key.Left]);
        Assert.Equal("bc", field.SelectedText);
        // Collapsing uses up the key press: the caret stops at 1 and does not move on to 0.
        press([Key.Left]); // without Shift the selection collapses to its start
        Assert.Equal(("", 1), (field.SelectedText, field.CaretPosition));

        // This selects "bc" again from 1 to the end, so the typed "yz" replaces it instead of
        // being inserted.
        press([Key.LeftShift, Key.End]);
        host.Injected.Type("yz");
        host.Step();
        Assert.Equal("Xyz", field.Text);

        press([Key.RightControl, Key.A]);
        Assert.Equal("Xyz", field.SelectedText);
        host.Injected.PressBackspace();
        host.Step(2);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Typing_over_a_selection_keeps_to_the_limit_and_setting_the_text_puts_the_caret_at_its_end()
    {
        using var host = new HeadlessHost();
        var (field, _) = FocusedField(host, "Stormchaser");
        field.CharacterLimit = 12;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;

        // The selection is removed before the limit is applied. Counted against the old 11
        // characters, only one more would fit under 12, yet all of "Ace" goes in.
        field.SelectAll();
        host.Injected.Type("Ace");
        host.Step();
        Assert.Equal(("Ace", 3, ""), (field.Text, field.CaretPosition, field.SelectedText));

        field.CaretPosition = 0;
        host.Injected.Type("0123456789");
        host.Step();
        Assert.Equal("012345678Ace", field.Text); // room for nine more only, taken at the caret

        field.Text = "Zed";
        Assert.Equal(3, field.CaretPosition);
        // Each typed batch raises one event, and so does assigning Text. "Stormchaser" is absent
        // because it was set before the handler was added.
        Assert.Equal(["Ace", "012345678Ace", "Zed"], changes);
    }

    [Fact]
    public void An_arrow_held_down_repeats_after_a_pause_and_stops_when_let_go()
    {
        using var host = new HeadlessHost();
        // Thirty characters leave the caret enough room that the repeats cannot run into the start
        // of the text and hide a wrong rate.
        var (field, _) = FocusedField(host, new string('x', 30));

        host.Injected.HoldKey(Key.Left);
        host.StepSeconds(0.3f);
        Assert.Equal(29, field.CaretPosition); // one step, then the pause before repeating
        host.StepSeconds(0.4f);
        var moved = 29 - field.CaretPosition;
        // A range is used because the number of repeats depends on how the pause and the repeat
        // interval fall on frames.
        Assert.InRange(moved, 4, 10);

        host.Injected.ReleaseKey(Key.Left);
        host.Step();
        // Read after the release has been through a frame, so any later movement would mean that
        // the key still repeats.
        var released = field.CaretPosition;
        host.StepSeconds(0.5f);
        Assert.Equal(released, field.CaretPosition);
    }

    [Fact]
    public void Copies_of_a_ui_template_lay_out_and_click_on_their_own()
    {
        using var host = new HeadlessHost();
        var pointer = new Pointer(host);
        var canvas = Canvas.Create("Canvas");
        var template = GameObject.CreateTemplate("Row");
        var rect = template.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200f, 100f));
        template.AddComponent<Image>();
        // Stretched over the row and 20 smaller each way, the label sits 10 inside each edge: 180
        // × 80 in a 200 × 100 row.
        var label = new GameObject("Label", template.Transform).AddComponent<RectTransform>();
        (label.AnchorMin, label.AnchorMax, label.SizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-20f, -20f));
        template.AddComponent<Button>();
        _ = rect.WorldRect; // a cached layout in the template must not leak into the copies

        var first = EngineObject.Instantiate(template, canvas.Transform).GetComponent<RectTransform>()!;
        var second = EngineObject.Instantiate(template, canvas.Transform).GetComponent<RectTransform>()!;
        // Moved only after copying, so the label's expected corner (300 + 10, 500 + 10) shows that
        // the copy's child follows its own parent.
        second.AnchoredPosition = new Vector2(300f, 500f);
        var clicks = new List<string>();
        first.GameObject.GetComponent<Button>()!.Clicked += () => clicks.Add("first");
        second.GameObject.GetComponent<Button>()!.Clicked += () => clicks.Add("second");

        Assert.Equal(new Rect(0f, 0f, 200f, 100f), first.WorldRect);
        Assert.Equal(new Rect(310f, 510f, 180f, 80f), second.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.WorldRect);
        pointer.Click(400f, 550f);
        pointer.Click(100f, 50f);
        Assert.Equal(["second", "first"], clicks);
    }

    [Fact]
    public void A_character_limit_counts_code_points()
    {
        using var host = new HeadlessHost();
        var field = RectTransform.Create("f", Canvas.Create("Canvas").RectTransform).GameObject.AddComponent<InputField>();
        field.CharacterLimit = 3;

        // The limit also applies to assigned text. The three code points kept take four UTF-16
        // units, so counting units would have lost the "a".
        field.Text = "雨😀ab";

        Assert.Equal("雨😀a", field.Text);
    }
}
