using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A node of the scene hierarchy: a name, an active flag, a transform, components and children.
/// A new object joins the scene being built (inside a scene builder) or else the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private bool activeSelf = true;

    public GameObject(string name = "GameObject", Transform? transform = null, GameObject? parent = null)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.GameObject = this;
        var runtime = EngineRuntime.Require();
        if (parent is not null)
        {
            Parent = parent;
            Scene = parent.Scene;
            parent.children.Add(this);
        }
        else
        {
            Scene = runtime.Scenes.SceneForNewObject();
            Scene.AddRoot(this);
        }
        CreationOrder = runtime.NextCreationOrder();
    }

    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public Scene Scene { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    internal long CreationOrder { get; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy) && IsAlive;

    /// <summary>
    /// Activates or deactivates the object. Activation runs the create callback of components that have
    /// never been created, then enable; deactivation runs disable and stops the sequences of its components.
    /// </summary>
    public void SetActive(bool value)
    {
        if (!IsAlive || activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        var runtime = EngineRuntime.Require();
        if (isActive) runtime.Activate(this);
        else runtime.Deactivate(this);
    }

    /// <summary>
    /// Re-parents; with <paramref name="worldPositionStays"/> the object keeps where it is on screen (a rectangle
    /// keeps its canvas corners, a plain transform its world position, rotation and scale), so only its local
    /// placement values change.
    /// </summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays)
    {
        if (!worldPositionStays || newParent == Parent) { SetParent(newParent); return; }
        var restore = Transform.CapturePlacement();
        SetParent(newParent);
        restore();
    }

    public void SetParent(GameObject? newParent)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
        var wasActive = ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            MoveToScene(newParent.Scene);
        }
        else Scene.AddRoot(this);
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            var runtime = EngineRuntime.Require();
            if (isActive) runtime.Activate(this); else runtime.Deactivate(this);
        }
    }

    /// <summary>Sibling order decides draw order and hit priority (last drawn on top).</summary>
    public int SiblingIndex
    {
        get => Parent is null ? Scene.Roots.IndexOf(this) : Parent.children.IndexOf(this);
        set
        {
            var list = Parent is null ? Scene.Roots : Parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.MoveToScene(scene);
    }

    internal void DetachFromScene()
    {
        if (Parent is null) Scene.RemoveRoot(this);
    }

    internal void AttachAsRoot(Scene scene)
    {
        MoveToScene(scene);
        scene.AddRoot(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before the create callback, so fields that the
    /// create callback reads (scene data) can be set there.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        var component = new T();
        component.Attach(this);
        components.Add(component);
        configure?.Invoke(component);
        EngineRuntime.Require().ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c.IsAlive && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c.IsAlive && c is T t) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public GameObject? FindChild(string childName)
    {
        foreach (var c in children)
            if (c.Name == childName) return c;
        return null;
    }

    /// <summary>Walks every live object of this subtree, depth first, parents before children.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < children.Count; i++)
            foreach (var d in children[i].SelfAndDescendants()) yield return d;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageCache = new();

    /// <summary>
    /// Calls the method of that name (public or not, no parameter or one) on every live component of this
    /// object. Components without such a method are skipped silently.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        // By index: a receiver may add or remove components; tweens call this every frame.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            var method = messageCache.GetOrAdd((c.GetType(), methodName), static key => FindReceiver(key.Item1, key.Item2));
            if (method is null) continue;
            if (method.GetParameters().Length == 0) method.Invoke(c, null);
            else method.Invoke(c, new[] { argument });
        }
    }

    private static MethodInfo? FindReceiver(Type type, string methodName)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == methodName && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        var runtime = EngineRuntime.Require();
        var wasActive = ActiveInHierarchy;
        // Children first, so a child's destroy callback can still see its parent alive.
        foreach (var child in children.ToArray()) child.DestroyNow();
        foreach (var c in components.ToArray()) runtime.DestroyComponent(c, wasActive);
        IsAlive = false;
        IsDestroyPending = false;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    internal void MarkDestroyedQuietly()
    {
        foreach (var child in children) child.MarkDestroyedQuietly();
        IsAlive = false;
    }
}
