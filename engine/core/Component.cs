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

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The runtime calls the callbacks through these, so subclasses in any assembly override plain protected members.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void InvokePause(bool paused) => OnApplicationPause(paused);
    internal void InvokeQuit() => OnApplicationQuit();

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
