using System.Runtime.CompilerServices;

namespace Stormdrop.Engine;

/// <summary>
/// Base of scene objects, components and assets (textures, sprites, atlases, audio clips, fonts,
/// text assets). A destroyed object compares equal to null, so <c>obj == null</c> means "missing or
/// destroyed"; <c>is null</c> tests only the reference.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject()
    {
    }

    public abstract string Name { get; set; }

    /// <summary>True once the object has gone away: a scene object at the end of the frame it was destroyed in, an asset at once.</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>True from the <see cref="Destroy"/> call until the end of that frame.</summary>
    public bool IsPendingDestroy { get; private protected set; }

    /// <summary>Whether <paramref name="obj"/> is there and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys an object or a component at the end of the current frame, and an asset at once
    /// (what it holds in memory, on the graphics card and on the audio device is freed).
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj.IsPendingDestroy)
        {
            return;
        }

        obj.MarkForDestroy();
    }

    /// <summary>
    /// Destroys a scene object and its children now, as a scene load does: their disable and destroy
    /// hooks run and their colliders leave the physics world before this returns. For work between
    /// frames (a new game's field); inside a frame <see cref="Destroy"/> keeps the frame consistent.
    /// </summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (IsAlive(obj))
        {
            FrameLoop.DestroyNow(obj);
        }
    }

    /// <summary>
    /// Clones a scene object or template, with its children and components; the clone's root takes
    /// the original's local placement relative to <paramref name="parent"/>. An asset gives an
    /// independent copy of itself, and the parent is not used.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject =>
        ObjectCloner.Clone(original, parent, null, worldSpace: false);

    /// <summary>
    /// As <see cref="Instantiate{T}(T, Transform?)"/>; with <paramref name="instantiateInWorldSpace"/>
    /// the clone's root keeps the original's world position, rotation and scale under the parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace)
        where T : EngineObject =>
        ObjectCloner.Clone(original, parent, null, instantiateInWorldSpace);

    /// <summary>Clones an object and places the clone's root at a world position.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, Transform? parent = null)
        where T : EngineObject =>
        ObjectCloner.Clone(original, parent, position, worldSpace: false);

    /// <summary>The first component of class T in the loaded scenes, by hierarchy order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false)
        where T : class =>
        SceneManager.FindFirst<T>(includeInactive);

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        var leftAlive = IsAlive(left);
        var rightAlive = IsAlive(right);
        if (!leftAlive || !rightAlive)
        {
            return leftAlive == rightAlive;
        }

        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    private protected abstract void MarkForDestroy();

    /// <summary>An independent copy of an asset; scene objects and components are cloned by <see cref="ObjectCloner"/>.</summary>
    internal virtual EngineObject CopyAsset() =>
        throw new ArgumentException($"Cannot clone a {GetType().Name}.");
}
