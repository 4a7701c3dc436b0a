using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Color = Stormdrop.Engine.Rendering.Color;

namespace Stormdrop.Benchmarks.Rendering;

/// <summary>
/// One frame of 5,000 sprites from one atlas in a real window (run under Xvfb on a machine without
/// a screen): the engine's frame (frame loop, collection and sorting of renderers, drawing) against
/// a plain Raylib-cs loop drawing the same quads into the same window.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SpriteDrawBenchmarks
{
    private const int SpriteCount = 5_000;

    // 32-pixel sprites at 200 pixels a unit: 20 window pixels across, a busy screen of small things.
    private const float PixelsPerUnit = 200f;

    private WindowHost _host = null!;
    private Sprite[] _sprites = null!;
    private Vector2[] _positions = null!;
    private float[] _rotations = null!;
    private int[] _spriteOf = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new WindowHost(new WindowHostOptions { TargetFrameRate = 0, VSync = false, Resizable = false, LogToFile = false });
        var atlas = BuildAtlas();
        _sprites = [.. atlas.Sprites];
        var random = new Random(7);
        _positions = new Vector2[SpriteCount];
        _rotations = new float[SpriteCount];
        _spriteOf = new int[SpriteCount];
        new GameObject("Main Camera").AddComponent<Camera>();
        for (var i = 0; i < SpriteCount; i++)
        {
            _positions[i] = new Vector2((random.NextSingle() * 3.6f) - 1.8f, (random.NextSingle() * 6.4f) - 3.2f);
            _rotations[i] = random.NextSingle() * 360f;
            _spriteOf[i] = i % _sprites.Length;
            var obj = new GameObject($"sprite{i}");
            obj.Transform.Position = new Vector3(_positions[i], 0f);
            obj.Transform.Rotation = _rotations[i];
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = _sprites[_spriteOf[i]];
        }

        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain Raylib-cs loop")]
    public void RaylibLoop()
    {
        // The same quads as the engine draws: world to window at 125 pixels a unit, pivot in the middle.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var texture = _sprites[0].Texture.Gpu;
        var tint = Color.White.ToRaylib();
        const float scale = 800f / 6.4f;
        for (var i = 0; i < SpriteCount; i++)
        {
            var r = _sprites[_spriteOf[i]].Rect;
            var size = r.Width / PixelsPerUnit * scale;
            var at = new Vector2(225f + (_positions[i].X * scale), 400f - (_positions[i].Y * scale));
            Raylib.DrawTexturePro(texture, new Rectangle(r.X, r.Y, r.Width, r.Height), new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2f, size / 2f), -_rotations[i], tint);
        }

        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _host.Step();

    private static SpriteAtlas BuildAtlas()
    {
        // Four 32 × 32 sprites side by side, each a different colour.
        Color[] colours = [Color.Red, Color.Green, Color.Blue, Color.Yellow];
        var pixels = new byte[128 * 32 * 4];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                var c = colours[x / 32].ToRaylib();
                var i = ((y * 128) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        var atlas = new SpriteAtlas("bench", new Texture("bench", 128, 32, pixels));
        for (var s = 0; s < 4; s++)
        {
            atlas.Add($"s{s}", new SpriteRect(s * 32, 0, 32, 32), pixelsPerUnit: PixelsPerUnit);
        }

        return atlas;
    }
}
