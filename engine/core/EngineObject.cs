namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid C# reference but
/// <see cref="IsAlive"/> turns false; always test it (or use <see cref="EngineObjectExtensions.Alive"/>),
/// never compare against null alone.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False once the object has been destroyed (immediately, or at the end of the frame for a deferred destroy).</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>True between a deferred <see cref="Destroy"/> call and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys a game object (with its children and components) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || !target.IsAlive || target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        EngineRuntime.Require().QueueDestroy(target);
    }

    /// <summary>Destroys at once: disable and destroy callbacks run before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || !target.IsAlive) return;
        target.DestroyNow();
    }

    /// <summary>Keeps a root object (and its children) alive across single-mode scene loads.</summary>
    public static void KeepAcrossLoads(GameObject target) => EngineRuntime.Require().Scenes.KeepAcrossLoads(target);

    /// <summary>The first live component of type T on an active object in any loaded scene, in scene and creation order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in EngineRuntime.Require().Scenes.AllComponents(includeInactive))
            if (c is T t) return t;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in EngineRuntime.Require().Scenes.AllComponents(includeInactive))
            if (c is T t) list.Add(t);
        return list;
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name}({Name}){(IsAlive ? "" : " [destroyed]")}";
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool Alive(this EngineObject? target) => target is not null && target.IsAlive;
}
