/*
 * Checks that a cloned label shares no line layout with its source. A label is laid out until it
 * wraps, then cloned, and afterwards the text of one and the width of the other are changed in
 * turn, with a frame stepped before each line count is read.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Tests.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.Core;

/// <summary>A label's layout is its own cache; it takes a window, as without one no glyph atlas exists and nothing is laid out.</summary>
public sealed class LabelCloningTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [WindowFact]
    public void ACopyOfALaidOutLabelLaysItsTextOutAfreshAndKeepsItsLinesApart() => WindowThread.Run(() =>
    {
        using var font = Font.FromFile(TestFonts.LatinPath);
        var host = window.NewRun();
        var canvas = Canvas.Create("Canvas");
        var rect = RectTransform.Create("Words", canvas.RectTransform);
        rect.SizeDelta = new Vector2(200f, 300f);
        var label = rect.GameObject.AddComponent<Label>();
        (label.Font, label.Text, label.FontSize) = (font, "one two three four five six seven", 32f);
        host.Step();
        var wrapped = label.LineCount;
        Assert.True(wrapped > 1);

        // Cloned after the layout exists, so a cache shared by both labels would show in the
        // counts below.
        var copy = EngineObject.Instantiate(label, canvas.Transform);
        host.Step();
        Assert.Equal(wrapped, copy.LineCount);

        label.Text = "one";
        host.Step();
        Assert.Equal((1, wrapped), (label.LineCount, copy.LineCount));
        // At 2000 units wide the seven words fit on one line, which proves that the copy reacts to
        // its own size.
        copy.RectTransform.SizeDelta = new Vector2(2000f, 300f);
        host.Step();
        Assert.Equal(1, copy.LineCount);
    });
}
