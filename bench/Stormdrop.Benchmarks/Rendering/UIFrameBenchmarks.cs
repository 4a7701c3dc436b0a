using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using Color = Stormdrop.Engine.Rendering.Color;
using Font = Stormdrop.Engine.Rendering.Font;
using Image = Stormdrop.Engine.UI.Image;

namespace Stormdrop.Benchmarks.Rendering;

/// <summary>
/// One frame of a screen of 200 UI elements (panels, nine-sliced images, labels in Latin and CJK,
/// buttons, a slider) in a real window, moved every frame so that the whole screen is laid out
/// again: the allocation column must read zero. The baseline is an empty Raylib frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class UIFrameBenchmarks
{
    private const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private WindowHost _host = null!;
    private Font _font = null!;
    private RectTransform _screen = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new WindowHost(new WindowHostOptions { TargetFrameRate = 0, VSync = false, Resizable = false, LogToFile = false });
        _font = File.Exists(FontPath) ? Font.FromFile(FontPath) : throw new FileNotFoundException("The benchmark draws with the fonts-droid-fallback font.", FontPath);
        new GameObject("Main Camera").AddComponent<Camera>();
        var canvas = Canvas.Create("Canvas");
        _screen = RectTransform.Create("Screen", canvas.RectTransform);
        _screen.AnchorMin = Vector2.Zero;
        _screen.AnchorMax = Vector2.One;
        _screen.SizeDelta = Vector2.Zero;
        _screen.GameObject.AddComponent<CanvasGroup>().Alpha = 0.95f;

        var panelSprite = new Sprite("panel", Texture.Solid("panel", 32, 32, Color.White), new SpriteRect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), border: new SpriteBorder(8, 8, 8, 8));
        var elements = 1;
        for (var row = 0; elements < 200; row++)
        {
            // Each row: a sliced panel, a label, a CJK label and a button with its image: 5 elements.
            var panel = Add(_screen, $"row{row}", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -20f - (row * 32f)), new Vector2(-40f, 30f));
            var image = panel.GameObject.AddComponent<Image>();
            (image.Sprite, image.Type, image.Color) = (panelSprite, ImageType.Sliced, new Color(0.2f, 0.3f, 0.5f));
            AddLabel(panel, $"Player {row}", new Vector2(0f, 0f), new Vector2(0.5f, 1f));
            AddLabel(panel, "雨滴玩家", new Vector2(0.5f, 0f), new Vector2(0.8f, 1f));
            var button = Add(panel, "button", new Vector2(0.8f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
            button.GameObject.AddComponent<Image>().Color = Color.Green;
            button.GameObject.AddComponent<Button>();
            elements += 5;
        }

        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _font.Dispose();
    }

    [Benchmark(Baseline = true, Description = "empty Raylib frame")]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "200 UI elements laid out and drawn")]
    public void UIFrame()
    {
        // A new position for the screen's root invalidates the layout of every element below it.
        _screen.AnchoredPosition = new Vector2(0f, (_frame++ & 1) * 2f);
        _host.Step();
    }

    private static RectTransform Add(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var rect = RectTransform.Create(name, parent);
        (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, position, sizeDelta);
        return rect;
    }

    private void AddLabel(RectTransform parent, string text, Vector2 anchorMin, Vector2 anchorMax)
    {
        var label = Add(parent, "label", anchorMin, anchorMax, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Label>();
        (label.Font, label.Text, label.FontSize, label.Alignment, label.Effect) = (_font, text, 22f, TextAnchor.MiddleLeft, TextEffect.Shadow);
    }
}
