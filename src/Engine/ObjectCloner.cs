using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Stormdrop.Engine;

/// <summary>
/// Makes copies of object hierarchies. A component's scene-authored fields are copied: references to
/// objects and components inside the source hierarchy are pointed at their copies, arrays and lists
/// are copied with their elements re-pointed the same way, and every other reference (sprites, clips,
/// curves, objects outside the hierarchy) is shared. Event and delegate fields, and fields marked
/// [NonSerialized] (run-time state: caches, pools, handles, physics bodies, pointer and focus state),
/// are not copied; they keep the values a new component starts with. <see cref="ClonedFields"/> lists
/// what is copied.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static T Clone<T>(T original, Transform? parent, Vector3? position, bool worldSpace)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        }

        GameObject sourceRoot;
        switch (original)
        {
            case GameObject obj:
                sourceRoot = obj;
                break;
            case Component component:
                sourceRoot = component.GameObject;
                break;
            default:
                return (T)original.CopyAsset();
        }

        var intoTemplate = parent?.GameObject.IsTemplate ?? false;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CopyHierarchy(sourceRoot, intoTemplate, map);
        foreach (var (source, copy) in map)
        {
            if (source is Component sourceComponent and not Transform)
            {
                CopyFields(sourceComponent, (Component)copy, map);
            }
        }

        if (parent is null)
        {
            cloneRoot.AttachToScene(SceneManager.ActiveScene);
        }
        else
        {
            parent.AddChildDuringConstruction(cloneRoot.Transform);
            cloneRoot.AdoptScene(parent.GameObject.Scene);
        }

        if (worldSpace)
        {
            var source = sourceRoot.Transform;
            cloneRoot.Transform.SetWorldPlacement(source.Position, source.Rotation, source.LossyScale);
        }

        if (position is { } at)
        {
            cloneRoot.Transform.Position = at;
        }

        cloneRoot.RefreshActivation();
        return (T)map[original];
    }

    private static GameObject CopyHierarchy(GameObject source, bool intoTemplate, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateDetachedClone(source, intoTemplate);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var componentCopy = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AddComponentDuringConstruction(componentCopy);
            componentCopy.Enabled = component.Enabled;
            map[component] = componentCopy;
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i).GameObject;
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyHierarchy(child, intoTemplate, map);
            copy.Transform.AddChildDuringConstruction(childCopy.Transform);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsByType.GetOrAdd(source.GetType(), FindCopiedFields))
        {
            field.SetValue(copy, Remap(field.GetValue(source), map));
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject obj:
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }

    /// <summary>
    /// The fields of a component class that cloning copies, declared on that class itself (its bases
    /// list their own). A transform's values are copied with its object, not field by field.
    /// </summary>
    internal static IEnumerable<FieldInfo> CopiedFieldsDeclaredOn(Type type) =>
        type == typeof(Transform)
            ? []
            : type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(IsCopied);

    private static FieldInfo[] FindCopiedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            fields.AddRange(CopiedFieldsDeclaredOn(t));
        }

        return [.. fields];
    }

    private static bool IsCopied(FieldInfo field) =>
        !typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.IsDefined(typeof(NonSerializedAttribute));
}
