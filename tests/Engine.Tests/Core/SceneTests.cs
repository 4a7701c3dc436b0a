/*
 * Checks what a scene change destroys and how components are looked up. The first test loads and
 * unloads a scene around an object kept by DontDestroyOnLoad; the second builds a small tree, one
 * branch of it inactive, and searches it from several starting points.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void LoadingASceneDestroysItsObjectsButKeepsSurvivors()
    {
        using var host = new HeadlessHost();
        var survivor = new GameObject("survivor");
        var survivorRecorder = survivor.AddComponent<HookRecorder>();
        GameObject.DontDestroyOnLoad(survivor);
        var doomed = new GameObject("doomed").AddComponent<HookRecorder>();

        var composed = new List<string>();
        // An object created inside the callback already belongs to the new scene, so its Scene
        // name is "Level".
        var scene = SceneManager.LoadScene("Level", s => composed.Add(new GameObject("built").Scene!.Name));
        host.Step();

        Assert.Equal(["Level"], composed);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Contains("r.OnDestroy", doomed.Journal);
        Assert.True(doomed == null);
        Assert.True(EngineObject.IsAlive(survivor));
        Assert.Same(SceneManager.PersistentScene, survivor.Scene);
        Assert.Contains("r.Update", survivorRecorder.Journal);
        Assert.NotNull(GameObject.Find("built"));
        Assert.Null(GameObject.Find("doomed"));

        // Takes effect without a Step: "built" is gone in the very next line, while the survivor
        // stays in the persistent scene.
        SceneManager.UnloadActiveScene();
        Assert.Null(GameObject.Find("built"));
        Assert.NotNull(GameObject.Find("survivor"));
        // Unloading does not reach the survivor, so the test destroys it and steps once to
        // complete that.
        EngineObject.Destroy(survivor);
        host.Step();
    }

    [Fact]
    public void ComponentsAreFoundOnTheObjectItsChildrenItsParentsAndTheScene()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var middle = new GameObject("middle", root.Transform);
        var leaf = new GameObject("leaf", middle.Transform);
        var hidden = new GameObject("hidden", root.Transform);
        var onLeaf = leaf.AddComponent<Marker>();
        var onHidden = hidden.AddComponent<HookRecorder>();
        hidden.SetActive(false);
        // Added after the leaf's marker on purpose: the searches below still give the root's
        // marker first, so the order in which components were added does not decide.
        var onRoot = root.AddComponent<Marker>();

        Assert.Same(onRoot, root.GetComponentInChildren<Marker>());
        // The search starts at the object itself and goes down; middle has no marker, so the
        // leaf's is found.
        Assert.Same(onLeaf, middle.GetComponentInChildren<Marker>());
        Assert.Same(onLeaf, leaf.GetComponentInParent<Marker>());
        Assert.Same(onRoot, middle.GetComponentInParent<Marker>());
        // Components on inactive objects are skipped unless includeInactive is set, in the tree
        // search and in the scene search alike.
        Assert.Null(root.GetComponentInChildren<HookRecorder>());
        Assert.Same(onHidden, root.GetComponentInChildren<HookRecorder>(includeInactive: true));
        Assert.Null(EngineObject.FindFirstObjectByType<HookRecorder>());
        Assert.Same(onHidden, EngineObject.FindFirstObjectByType<HookRecorder>(includeInactive: true));
        Assert.Same(onRoot, EngineObject.FindFirstObjectByType<Marker>());

        var all = new List<Marker>();
        root.GetComponentsInChildren(all);
        Assert.Equal([onRoot, onLeaf], all);
    }

    private sealed class Marker : Component
    {
    }
}
