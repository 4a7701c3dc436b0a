/*
 * Keeps an object's local placement and works out world values afresh on every read, recursing
 * through Parent up to the top level; nothing is cached. Writes to world values go the other way,
 * through the parent's inverse, and end in the local setters. A hierarchy link has two halves,
 * Parent on the child and the entry in the parent's _children, and they must agree. SetParent
 * changes both and can then restore the old world placement.
 */
using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of an object, relative to its parent,
/// and the parent-child hierarchy in child order. World values are derived from the parent chain.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    /// <summary>Bumped by every change of this transform's local values or parent; lets observers skip unchanged frames.</summary>
    public int Version { get; private set; }

    public int ChildCount => _children.Count;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            // Counts writes, even of an equal value. Moving a parent leaves its children's
            // versions alone, though their world positions change.
            Version++;
        }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Version++;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Version++;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        // Where the parent's world scale is 0 on an axis, the local value becomes 0, so reading
        // Position back may not give the value set.
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float Rotation
    {
        // Angles add up without wrapping: 350 under the parent plus 20 here reads 370.
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The object's y axis in world space.</summary>
    public Vector3 Up
    {
        get
        {
            // The y axis turned by the world rotation: 90 degrees gives (-1, 0, 0). Scale plays no
            // part, so the length stays 1.
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector3(-sin, cos, 0);
        }
    }

    /// <summary>The object's x axis in world space.</summary>
    public Vector3 Right
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector3(cos, sin, 0);
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Top-level objects take their index from the scene's root list; without a scene the result is
    /// 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        var siblings = Parent._children;
        // Removing first makes the index the final position: in A, B, C, moving A to 1 gives B, A,
        // C. An index past the end puts it last.
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World)
        {
            Position += translation;
            return;
        }

        // X and Y follow the object's world rotation but not its scale: at 90 degrees, (2, 0, 0)
        // moves it 2 up the world's y axis.
        Position += (Right * translation.X) + (Up * translation.Y) + new Vector3(0, 0, translation.Z);
    }

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // The order is scale, rotate, move. At position (10, 0), 90 degrees and scale 2, local (1,
        // 0) becomes (2, 0), then (0, 2), then (10, 2).
        var scale = LossyScale;
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        var x = local.X * scale.X;
        var y = local.Y * scale.Y;
        var origin = Position;
        return new Vector3(origin.X + (x * cos) - (y * sin), origin.Y + (x * sin) + (y * cos), origin.Z + (local.Z * scale.Z));
    }

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order: move, rotate back, divide by scale. With the
        // same placement, (10, 2) goes to (0, 2), (2, 0) and back to (1, 0).
        var scale = LossyScale;
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        var d = world - Position;
        var x = (d.X * cos) + (d.Y * sin);
        var y = (-d.X * sin) + (d.Y * cos);
        return new Vector3(SafeDivide(x, scale.X), SafeDivide(y, scale.Y), SafeDivide(d.Z, scale.Z));
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene's top level).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // IsChildOf also matches the transform itself, so this rejects self-parenting too. A cycle
        // would leave the recursive reads and the walk up the parents without an end.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot put \"{Name}\" under \"{parent.Name}\": that would make it its own ancestor.");
        }

        if (parent is not null && parent.GameObject.IsTemplate != GameObject.IsTemplate)
        {
            throw new InvalidOperationException($"Cannot put \"{Name}\" under \"{parent.Name}\": templates and scene objects do not mix.");
        }

        // Read before the links change, because these values are derived from the current parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        GameObject.DetachFromHierarchy();
        Parent = parent;
        if (parent is null)
        {
            GameObject.AttachToScene(GameObject.Scene ?? SceneManager.ActiveScene);
        }
        else
        {
            // The object becomes the last child, whatever its index was before.
            parent._children.Add(this);
            GameObject.AdoptScene(parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            SetWorldPlacement(worldPosition, worldRotation, worldScale);
        }

        // Needed when the local values are kept, since no setter has then recorded the parent
        // change.
        Version++;
        GameObject.RefreshActivation();
    }

    /// <summary>Sets the local values that give this world placement under the current parent.</summary>
    internal void SetWorldPlacement(Vector3 position, float rotation, Vector3 lossyScale)
    {
        Position = position;
        Rotation = rotation;
        // Divides out the parent's scale: a world scale of 3 under a parent of 2 gives a local
        // 1.5.
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(SafeDivide(lossyScale.X, parentScale.X), SafeDivide(lossyScale.Y, parentScale.Y), SafeDivide(lossyScale.Z, parentScale.Z));
    }

    internal void AddChildDuringConstruction(Transform child)
    {
        // Sets both halves of the link but, unlike SetParent, makes no checks and leaves scene,
        // placement and activation alone.
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>
    /// Removes just the parent's half of the link; the child's Parent stays set until ClearParent
    /// or a new parent replaces it.
    /// </summary>
    internal void RemoveChild(Transform child) => _children.Remove(child);

    internal void ClearParent() => Parent = null;

    internal void CopyLocalValues(Transform source)
    {
        // Writes the fields directly, so the whole copy counts as one change; parent and children
        // are not copied.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Version++;
    }

    /// <summary>
    /// Gives 0 for a flattened axis, which keeps infinity and NaN from a zero division out of the
    /// local values.
    /// </summary>
    private static float SafeDivide(float value, float by) => by == 0 ? 0 : value / by;
}
