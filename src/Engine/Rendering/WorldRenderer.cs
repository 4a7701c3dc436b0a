using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Collects the enabled renderers of the active hierarchies in hierarchy order, sorts them by
/// sorting order (stable, so hierarchy order decides ties) and draws them through the main camera.
/// The buffers are reused from frame to frame.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly WorldDrawContext _context = new();
    private Renderer[] _renderers = new Renderer[256];
    private long[] _keys = new long[256];
    private int _count;

    /// <summary>The renderers drawn in the last frame, in drawing order.</summary>
    public ReadOnlySpan<Renderer> LastDrawn => _renderers.AsSpan(0, _count);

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
            _renderers[i].Draw(_context);
        }
    }

    private void Collect()
    {
        Array.Clear(_renderers, 0, _count);
        _count = 0;
        CollectScene(SceneManager.ActiveScene);
        CollectScene(SceneManager.PersistentScene);
        for (var i = 0; i < _count; i++)
        {
            // Sorting order in the high half, hierarchy position in the low half: one key sorts by both.
            _keys[i] = ((long)_renderers[i].SortingOrder << 32) | (uint)i;
        }

        Array.Sort(_keys, _renderers, 0, _count);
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
            if (components[i] is Renderer { Enabled: true, IsDestroyed: false } renderer)
            {
                Add(renderer);
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectObject(transform.GetChild(i).GameObject);
        }
    }

    private void Add(Renderer renderer)
    {
        if (_count == _renderers.Length)
        {
            Array.Resize(ref _renderers, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }

        _renderers[_count++] = renderer;
    }
}
