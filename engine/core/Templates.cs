namespace Engine;

/// <summary>
/// A template of a scene object. Scenes are built in code, so a template is its builder: every copy is a fresh
/// build, never a deep copy of live state. A template is either an asset (only its builder exists) or a scene
/// template (one built object also lives in the scene, which a caller may use as is, such as the first cell
/// of a list).
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject, GameObject> build;

    private ObjectTemplate(string name, Func<GameObject, GameObject> build, GameObject? sceneObject)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
        SceneObject = sceneObject;
    }

    public string Name { get; }

    /// <summary>The template's own object in the scene; null for an asset.</summary>
    public GameObject? SceneObject { get; }

    public bool IsAsset => SceneObject is null;

    /// <summary>
    /// An asset template. <paramref name="build"/> builds one object tree under the parent it is given and
    /// returns its root; the root must be a direct child of that parent.
    /// </summary>
    public static ObjectTemplate Asset(string name, Func<GameObject, GameObject> build) => new(name, build, null);

    /// <summary>A scene template: builds its own object under <paramref name="parent"/> now, active or not.</summary>
    public static ObjectTemplate InScene(string name, GameObject parent, Func<GameObject, GameObject> build, bool active = true)
    {
        var probe = Asset(name, build);
        return new ObjectTemplate(name, build, probe.Instantiate(parent, active));
    }

    /// <summary>
    /// Builds a fresh copy under <paramref name="parent"/>. An inactive copy is built inside an inactive holder,
    /// so none of its components is created before the caller activates it.
    /// </summary>
    public GameObject Instantiate(GameObject parent, bool active = true)
    {
        if (parent is null) throw new ArgumentNullException(nameof(parent));
        if (active) return Checked(build(parent), parent);
        var holder = new GameObject(Name + " (building)", parent.Transform is Engine.UI.RectTransform ? new Engine.UI.RectTransform() : null, parent);
        holder.SetActive(false);
        try
        {
            var root = Checked(build(holder), holder);
            root.SetActive(false);
            root.SetParent(parent);
            return root;
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
    }

    /// <summary>
    /// Builds a copy and returns its component of type <typeparamref name="T"/> (searched on the root first,
    /// then below it). Without one the copy is destroyed again and null is returned.
    /// </summary>
    public T? Instantiate<T>(GameObject parent, out GameObject? copy, bool active = true) where T : class
    {
        var root = Instantiate(parent, active);
        var component = root.GetComponent<T>() ?? root.GetComponentInChildren<T>(includeInactive: true);
        if (component is null)
        {
            EngineObject.DestroyImmediate(root);
            copy = null;
            return null;
        }
        copy = root;
        return component;
    }

    private GameObject Checked(GameObject root, GameObject parent)
    {
        if (root is null) throw new InvalidOperationException($"Template '{Name}' built nothing.");
        if (root.Parent != parent) throw new InvalidOperationException($"Template '{Name}' must build its root under the parent it is given.");
        return root;
    }

    public override string ToString() => Name;
}
