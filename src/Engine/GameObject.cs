using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine;

/// <summary>
/// A thing in a scene: a name, tag and layer, an active flag, a <see cref="Transform"/> and the
/// components that give it behaviour. A template (see <see cref="CreateTemplate"/>) is kept out of
/// every scene and serves only as the source of clones.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = [];
    private string _name;
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates an active object at the top level of the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, isTemplate: parent?.GameObject.IsTemplate ?? false)
    {
        if (parent is null)
        {
            AttachToScene(SceneManager.ActiveScene);
        }
        else
        {
            parent.AddChildDuringConstruction(Transform);
            Scene = parent.GameObject.Scene;
        }

        RefreshActivation();
    }

    private GameObject(string name, bool isTemplate)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object is in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, with every parent active, in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The components on the object, its transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a template: an object outside every scene from which clones are made.</summary>
    public static GameObject CreateTemplate(string name) => new(name, isTemplate: true);

    /// <summary>Marks a top-level object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsTemplate || obj.Transform.Parent is not null)
        {
            Log.Warning($"\"{obj.Name}\" is not a top-level scene object; only those can survive scene loads.");
            return;
        }

        obj.DetachFromHierarchy();
        obj.AttachToScene(SceneManager.PersistentScene);
    }

    /// <summary>The first active object of that name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => SceneManager.FindObject(name);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActivation();
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>()
        where T : Component, new() =>
        (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component class that can be added.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Adds every component of class T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first T on this object or up its parent chain.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.GameObject;
            if (includeInactive || obj._activeInHierarchy || obj.IsTemplate)
            {
                var found = obj.GetComponent<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void AttachToScene(Scene scene)
    {
        scene.AddRoot(this);
        AdoptScene(scene);
    }

    internal void AdoptScene(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.AdoptScene(scene);
        }
    }

    /// <summary>Takes the object off its parent or its scene's top level.</summary>
    internal void DetachFromHierarchy()
    {
        if (Transform.Parent is { } parent)
        {
            parent.RemoveChild(Transform);
            Transform.ClearParent();
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal static GameObject CreateDetachedClone(GameObject source, bool isTemplate)
    {
        var clone = new GameObject(source._name, isTemplate)
        {
            _tag = source._tag,
            _layer = source._layer,
            _activeSelf = source._activeSelf,
        };
        clone.Transform.CopyLocalValues(source.Transform);
        return clone;
    }

    internal void AddComponentDuringConstruction(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveDestroyedComponent(Component component) => _components.Remove(component);

    internal void SetDestroyed()
    {
        IsDestroyed = true;
        IsPendingDestroy = false;
        _activeInHierarchy = false;
    }

    /// <summary>
    /// Recomputes whether this object and its children are active in the hierarchy and runs the
    /// creation, activation and deactivation hooks of every component whose state changed.
    /// </summary>
    internal void RefreshActivation()
    {
        var parentActive = Transform.Parent is null ? Scene is { IsLoaded: true } : Transform.Parent.GameObject._activeInHierarchy;
        var active = _activeSelf && parentActive && !IsTemplate && !IsDestroyed;
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        if (active)
        {
            for (var i = 0; i < _components.Count && _activeInHierarchy; i++)
            {
                Activate(_components[i]);
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                Deactivate(_components[i]);
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshActivation();
        }
    }

    internal void RefreshEnabledState(Component component)
    {
        if (!component.IsAwake || !_activeInHierarchy || component.IsDestroyed)
        {
            return;
        }

        if (component.Enabled && !component.IsEnabledInEffect)
        {
            component.IsEnabledInEffect = true;
            component.Call(Hook.OnEnable);
        }
        else if (!component.Enabled && component.IsEnabledInEffect)
        {
            component.IsEnabledInEffect = false;
            component.Call(Hook.OnDisable);
        }
    }

    private protected override void MarkForDestroy()
    {
        IsPendingDestroy = true;
        FrameLoop.QueueDestroy(this);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to \"{_name}\": the object has been destroyed.");
        }

        AddComponentDuringConstruction(component);
        if (_activeInHierarchy)
        {
            Activate(component);
        }

        return component;
    }

    private void Activate(Component component)
    {
        if (component.IsDestroyed || component is Transform)
        {
            return;
        }

        if (!component.IsAwake)
        {
            component.IsAwake = true;
            FrameLoop.Register(component);
            component.Call(Hook.Awake);
        }

        if (_activeInHierarchy)
        {
            RefreshEnabledState(component);
        }
    }

    private static void Deactivate(Component component)
    {
        if (component.IsEnabledInEffect)
        {
            component.IsEnabledInEffect = false;
            component.Call(Hook.OnDisable);
        }

        component.StopAllRoutines();
    }
}
