namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects built by its registered builder.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsPersistent { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal void AddRoot(GameObject o)
    {
        if (!Roots.Contains(o)) Roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => Roots.Remove(o);

    public override string ToString() => $"Scene({Name})";
}

/// <summary>An operation that completes on a later frame; sequences can yield it.</summary>
public class AsyncOperation : IWaitable
{
    public bool IsDone { get; internal set; }

    /// <summary>True when the operation could not be carried out (the reason is logged).</summary>
    public bool Failed { get; internal set; }

    public event Action<AsyncOperation>? Completed;

    internal void Complete(bool failed = false)
    {
        if (IsDone) return;
        Failed = failed;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scene registry and loading. Every scene is built in code by a builder registered under an exact name
/// (and optionally a build index). Loads and unloads requested during a frame take effect at the start of
/// the next frame.
/// </summary>
public sealed class SceneSystem
{
    private readonly Dictionary<string, (int Index, Action<Scene> Builder)> registry = new(StringComparer.Ordinal);
    private readonly List<string> buildList = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(Action Run, AsyncOperation Op)> pending = new();
    private readonly List<AsyncOperation> completeNextFrame = new();
    private readonly EngineRuntime runtime;
    private Scene? building;

    internal SceneSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("KeptAcrossLoads", -1, persistent: true) { IsLoaded = true };
    }

    /// <summary>The hidden scene that holds objects kept across single-mode loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene new objects join outside a builder: the first loaded scene, else the persistent one.</summary>
    public Scene ActiveScene => loaded.Count > 0 ? loaded[0] : Persistent;

    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Registers a scene at the end of the build list.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        if (registry.ContainsKey(name)) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        registry[name] = (buildList.Count, builder);
        buildList.Add(name);
    }

    public bool IsRegistered(string name) => registry.ContainsKey(name);
    public IReadOnlyList<string> BuildList => buildList;
    public string? NameOfBuildIndex(int index) => index >= 0 && index < buildList.Count ? buildList[index] : null;

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name is null)
        {
            Log.Error($"No scene has build index {buildIndex}; the build list holds {buildList.Count} scenes.");
            var failed = new AsyncOperation();
            failed.Complete(failed: true);
            return failed;
        }
        return LoadScene(name, mode);
    }

    /// <summary>Requests a load; it happens at the start of the next frame. An unregistered name is a logged error.</summary>
    public AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!registry.TryGetValue(name, out var entry))
        {
            Log.Error($"Scene '{name}' is not registered; it cannot be loaded. Registered scenes: {string.Join(", ", buildList.Select(n => "\"" + n + "\""))}.");
            op.Complete(failed: true);
            return op;
        }
        pending.Add((() => DoLoad(name, entry.Index, entry.Builder, mode, op), op));
        return op;
    }

    /// <summary>Unloads the first loaded scene of that name at the start of the next frame.</summary>
    public AsyncOperation UnloadSceneAsync(string name) => Unload(() => loaded.FirstOrDefault(s => s.Name == name), name);

    /// <summary>Unloads exactly this scene (not another loaded copy of the same name) at the start of the next frame.</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene) => Unload(() => loaded.Contains(scene) ? scene : null, scene.Name);

    private AsyncOperation Unload(Func<Scene?> find, string name)
    {
        var op = new AsyncOperation();
        pending.Add((() =>
        {
            var scene = find();
            if (scene is null)
            {
                Log.Warning($"Scene '{name}' is not loaded; nothing to unload.");
                completeNextFrame.Add(op);
                return;
            }
            Unload(scene);
            completeNextFrame.Add(op);
        }, op));
        return op;
    }

    internal void KeepAcrossLoads(GameObject target)
    {
        if (target.Parent is not null)
        {
            Log.Warning($"'{target.Name}' is not a root object; only root objects can be kept across scene loads.");
            return;
        }
        if (target.Scene == Persistent) return;
        target.DetachFromScene();
        target.AttachAsRoot(Persistent);
    }

    internal Scene SceneForNewObject() => building ?? ActiveScene;

    /// <summary>Applies the loads and unloads requested before this frame.</summary>
    internal void ProcessPending()
    {
        foreach (var op in completeNextFrame.ToArray()) { completeNextFrame.Remove(op); op.Complete(); }
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (run, _) in batch) run();
    }

    private void DoLoad(string name, int index, Action<Scene> builder, LoadSceneMode mode, AsyncOperation op)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);
        var scene = new Scene(name, index);
        loaded.Add(scene);
        building = scene;
        var createdBefore = runtime.BeginDeferredCreation();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed.", e);
        }
        finally
        {
            building = null;
            runtime.EndDeferredCreation(createdBefore);
        }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, mode);
        op.Complete();
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    internal IEnumerable<Component> AllComponents(bool includeInactive)
    {
        foreach (var scene in loaded.Append(Persistent).ToArray())
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in root.SelfAndDescendants())
                {
                    if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
                    foreach (var c in o.Components)
                        if (c.IsAlive) yield return c;
                }
    }

    internal void DestroyAll()
    {
        foreach (var s in loaded.ToArray()) Unload(s);
        foreach (var root in Persistent.Roots.ToArray()) root.DestroyNow();
    }
}

/// <summary>Static view of the current runtime's scenes.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineRuntime.Require().Scenes;

    public static void Register(string name, Action<Scene> builder) => S.Register(name, builder);
    public static bool IsRegistered(string name) => S.IsRegistered(name);
    public static AsyncOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static AsyncOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static AsyncOperation UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static IReadOnlyList<Scene> LoadedScenes => S.Loaded;
    public static Scene ActiveScene => S.ActiveScene;

    public static event Action<Scene> SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }
}
