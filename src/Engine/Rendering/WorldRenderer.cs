using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine.Animation;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Collects the enabled renderers and particle systems of the active hierarchies in hierarchy
/// order, sorts them by sorting order (stable, so hierarchy order decides ties; particle systems
/// have none and sort as 0) and draws them through the main camera. The buffers are reused from
/// frame to frame.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly WorldDrawContext _context = new();
    private Component[] _drawables = new Component[256];
    private long[] _keys = new long[256];
    private int _count;

    /// <summary>The renderers and particle systems drawn in the last frame, in drawing order.</summary>
    public ReadOnlySpan<Component> LastDrawn => _drawables.AsSpan(0, _count);

    public void Render(Rectangle viewport, bool draw, bool fillBackground)
    {
        Collect();
        if (!draw || Camera.Main is not { } camera)
        {
            return;
        }

        if (fillBackground)
        {
            Raylib.DrawRectangleRec(viewport, camera.BackgroundColor.ToRaylib());
        }

        var position = camera.Transform.Position;
        _context.Set(viewport, new Vector2(position.X, position.Y), camera.OrthographicSize);
        for (var i = 0; i < _count; i++)
        {
            if (_drawables[i] is Renderer renderer)
            {
                renderer.Draw(_context);
            }
            else
            {
                DrawParticles((ParticleSystem)_drawables[i]);
            }
        }
    }

    private void Collect()
    {
        Array.Clear(_drawables, 0, _count);
        _count = 0;
        CollectScene(SceneManager.ActiveScene);
        CollectScene(SceneManager.PersistentScene);
        for (var i = 0; i < _count; i++)
        {
            // Sorting order in the high half, hierarchy position in the low half: one key sorts by both.
            var order = _drawables[i] is Renderer renderer ? renderer.SortingOrder : 0;
            _keys[i] = ((long)order << 32) | (uint)i;
        }

        Array.Sort(_keys, _drawables, 0, _count);
    }

    private void CollectScene(Scene scene)
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            CollectObject(scene.GetRoot(i));
        }
    }

    private void CollectObject(GameObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer { Enabled: true, IsDestroyed: false } or ParticleSystem { Enabled: true, IsDestroyed: false, ParticleCount: > 0 })
            {
                Add(components[i]);
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectObject(transform.GetChild(i).GameObject);
        }
    }

    /// <summary>Each particle as its system's sprite (or a square without one), <see cref="Particle.Size"/> units high.</summary>
    private void DrawParticles(ParticleSystem system)
    {
        var sprite = system.Sprite;
        foreach (ref readonly var particle in system.Particles)
        {
            if (particle.Color.A <= 0f || particle.Size <= 0f)
            {
                continue;
            }

            if (sprite is null)
            {
                _context.FillSquare(particle.Position, particle.Size, particle.Color);
            }
            else
            {
                var scale = particle.Size / sprite.Size.Y;
                _context.DrawSprite(sprite, particle.Position, new Vector2(scale, scale), 0f, particle.Color, false, false);
            }
        }
    }

    private void Add(Component drawable)
    {
        if (_count == _drawables.Length)
        {
            Array.Resize(ref _drawables, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }

        _drawables[_count++] = drawable;
    }
}
