using System.Collections;

namespace Engine;

/// <summary>Life-cycle state of a behaviour, in the order it moves through.</summary>
public enum ComponentState { Attached, Created, Started, Destroyed }

/// <summary>A piece of data or behaviour attached to a game object.</summary>
public abstract class Component : EngineObject
{
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Name = owner.Name;
    }

    internal void MarkDestroyed() => IsAlive = false;

    internal override void DestroyNow() => EngineRuntime.Require().DestroyComponent(this, GameObject.ActiveInHierarchy);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// A scripted component with life-cycle callbacks. Order (see engine/README.md):
/// OnCreate (first time the object is active) → OnEnable → OnStart (before the first OnUpdate) →
/// OnUpdate / OnLateUpdate each frame → OnDisable → OnDestroy. All callbacks run on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public ComponentState State { get; internal set; } = ComponentState.Attached;
    internal bool EnableCalled { get; set; }

    /// <summary>Disabling stops OnUpdate/OnLateUpdate and runs OnDisable; sequences keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EngineRuntime.Require().EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && enabled && GameObject.ActiveInHierarchy && State != ComponentState.Attached;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a frame-stepped sequence owned by this behaviour. The body runs at once up to its first
    /// yield. The sequence stops when this behaviour is destroyed or its object is deactivated.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot start a sequence on destroyed '{Name}'.");
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a sequence on '{Name}': its object is inactive.");
        return EngineRuntime.Require().Sequences.Start(routine, this);
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => EngineRuntime.Require().Sequences.StopOwnedBy(this);
}
