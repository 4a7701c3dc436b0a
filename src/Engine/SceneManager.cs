namespace Stormdrop.Engine;

/// <summary>
/// The active scene and the scene of objects that survive loads. Loading a scene destroys every
/// object of the previous one at once (their disable and destroy hooks run) and then lets the
/// composition build the new one.
/// </summary>
public static class SceneManager
{
    public static Scene ActiveScene { get; private set; } = new("Untitled");

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad");

    /// <summary>Raised after a scene was loaded and composed.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene LoadScene(string name, Action<Scene>? compose = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        UnloadScene(ActiveScene);
        ActiveScene = new Scene(name);
        compose?.Invoke(ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
        return ActiveScene;
    }

    /// <summary>Destroys the active scene's objects and leaves an empty scene in its place.</summary>
    public static void UnloadActiveScene()
    {
        UnloadScene(ActiveScene);
        ActiveScene = new Scene("Untitled");
    }

    internal static T? FindFirst<T>(bool includeInactive)
        where T : class =>
        FindIn<T>(ActiveScene, includeInactive) ?? FindIn<T>(PersistentScene, includeInactive);

    internal static GameObject? FindObject(string name) => FindNamed(ActiveScene, name) ?? FindNamed(PersistentScene, name);

    private static void UnloadScene(Scene scene)
    {
        foreach (var root in scene.CopyRoots())
        {
            FrameLoop.DestroyNow(root);
        }

        scene.IsLoaded = false;
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive)
        where T : class
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var found = scene.GetRoot(i).GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindNamed(Scene scene, string name)
    {
        for (var i = 0; i < scene.RootCount; i++)
        {
            var found = FindNamed(scene.GetRoot(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindNamed(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindNamed(obj.Transform.GetChild(i).GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
