using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Collects what there is to draw of the active hierarchies (<see cref="IWorldDrawable"/>: renderers
/// and particle systems) in hierarchy order, sorts it by sorting order (stable, so hierarchy order
/// decides ties) and draws it through the main camera. The buffers are reused from frame to frame.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly WorldDrawContext _context = new();
    private Component[] _drawables = new Component[256];
    private long[] _keys = new long[256];
    private int _count;

    /// <summary>The components drawn in the last frame, in drawing order.</summary>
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
            ((IWorldDrawable)_drawables[i]).Draw(_context);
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
            var order = ((IWorldDrawable)_drawables[i]).SortingOrder;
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
            if (components[i] is IWorldDrawable { IsDrawn: true })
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
