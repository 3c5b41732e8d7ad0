namespace Engine;

/// <summary>Phases at which engine subsystems (UI events, tweens, layout, audio) hook into the frame.</summary>
public enum FramePhase
{
    /// <summary>After input and scene loads, before per-frame callbacks (pointer events).</summary>
    EarlyUpdate,
    /// <summary>After per-frame callbacks and sequences (tweens).</summary>
    Update,
    /// <summary>After late per-frame callbacks (layout).</summary>
    LateUpdate,
    /// <summary>After drawing, with end-of-frame sequences.</summary>
    EndOfFrame,
}

public interface IFrameSystem
{
    void Tick(FramePhase phase);
}

/// <summary>
/// The engine's state for one run: scenes, behaviours, sequences, time, input and application events.
/// One runtime is current at a time (a host creates it); the static facades (<see cref="Time"/>,
/// <see cref="SceneManager"/>, <see cref="Input"/>...) read the current one. Main thread only.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? current;

    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> toStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(FramePhase Phase, int Order, IFrameSystem System)> systems = new();
    // Posted by the host's window events and by signal handlers on other threads.
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> appEvents = new();
    private List<Component>? deferredCreation;
    private int deferDepth;
    private long creationCounter;
    private bool behavioursDirty;

    public EngineRuntime(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new FrameTime();
        Scenes = new SceneSystem(this);
        Sequences = new SequenceScheduler(this);
        Input = new InputSystem();
        Screen = new ScreenState();
        Resources = new ResourceSystem(Options.ContentRoot) { LoadOnCallingThread = Options.Headless };
        MainThread = Environment.CurrentManagedThreadId;
        AddSystem(FramePhase.EarlyUpdate, Resources, -100);
        current = this;
    }

    public static EngineRuntime? Current => current;

    internal static EngineRuntime Require() =>
        current ?? throw new InvalidOperationException("No engine runtime is running; create a host first.");

    public EngineOptions Options { get; }
    public FrameTime Time { get; }
    public SceneSystem Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public InputSystem Input { get; }
    /// <summary>The host's clipboard; in memory unless the host sets the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public ScreenState Screen { get; }
    public ResourceSystem Resources { get; }
    public int MainThread { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThread;
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the application is about to quit, after every behaviour's quit callback.</summary>
    public event Action? Quitting;

    internal long NextCreationOrder() => ++creationCounter;

    /// <summary>Registers an engine subsystem to tick at a phase; lower order ticks first.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        systems.Add((phase, order, system));
        systems.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class, IFrameSystem =>
        systems.Select(s => s.System).OfType<T>().FirstOrDefault();

    // ----- component life cycle -----

    internal int BeginDeferredCreation()
    {
        deferDepth++;
        deferredCreation ??= new List<Component>();
        return deferredCreation.Count;
    }

    internal void EndDeferredCreation(int startIndex)
    {
        deferDepth--;
        if (deferDepth > 0 || deferredCreation is null) return;
        var list = deferredCreation;
        deferredCreation = null;
        // Everything a builder made is created only once the whole scene exists, in creation order.
        foreach (var c in list)
            if (c is Behaviour b && b.IsAlive && b.GameObject.ActiveInHierarchy) Create(b);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        if (deferredCreation is not null) { deferredCreation.Add(b); return; }
        if (b.GameObject.ActiveInHierarchy) Create(b);
    }

    private void Create(Behaviour b)
    {
        if (b.State != ComponentState.Attached || !b.IsAlive) return;
        b.State = ComponentState.Created;
        try { b.InvokeCreate(); }
        catch (Exception e) { Log.Error($"OnCreate of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
        if (!b.IsAlive) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy) CallEnable(b);
        toStart.Add(b);
    }

    private void CallEnable(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        try { b.InvokeEnable(); }
        catch (Exception e) { Log.Error($"OnEnable of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
    }

    private void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        try { b.InvokeDisable(); }
        catch (Exception e) { Log.Error($"OnDisable of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (b.State == ComponentState.Attached || !b.IsAlive || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) CallEnable(b); else CallDisable(b);
    }

    // Activation walks the subtree by index (no snapshots): spawning pooled objects every frame must not allocate.
    internal void Activate(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive) continue;
            if (deferredCreation is not null && deferredCreation.Contains(b)) continue;
            if (b.State == ComponentState.Attached) Create(b);
            else if (b.Enabled) CallEnable(b);
            if (!root.IsAlive) return;
        }
        var children = root.Children;
        for (int i = 0; i < children.Count; i++) Activate(children[i]);
    }

    internal void Deactivate(GameObject root)
    {
        DisableTree(root);
        if (Sequences.Count > 0) Sequences.StopOwnedByObject(root);
    }

    private void DisableTree(GameObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.IsAlive) CallDisable(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i]);
    }

    internal void DestroyComponent(Component c, bool objectWasActive)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            if (objectWasActive) CallDisable(b);
            Sequences.StopOwnedBy(b);
            if (b.State != ComponentState.Attached)
            {
                try { b.InvokeDestroy(); }
                catch (Exception e) { Log.Error($"OnDestroy of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
            }
            b.State = ComponentState.Destroyed;
            behavioursDirty = true;
        }
        c.MarkDestroyed();
        c.IsDestroyPending = false;
        c.GameObject.RemoveComponent(c);
    }

    internal void QueueDestroy(EngineObject target) => destroyQueue.Add(target);

    // ----- application events (posted by the host, delivered at the start of the next frame) -----

    public void PostFocus(bool hasFocus) => appEvents.Enqueue(() =>
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        if (!hasFocus) Input.CancelAll();
        Broadcast(b => b.InvokeFocus(hasFocus));
    });

    public void PostPause(bool paused) => appEvents.Enqueue(() => Broadcast(b => b.InvokePause(paused)));

    /// <summary>
    /// Asks for a quit from any thread (a signal handler, for one): <see cref="Quit"/> runs on the main thread
    /// at the start of the next frame, with the reason logged.
    /// </summary>
    public void PostQuit(string reason) => appEvents.Enqueue(() =>
    {
        if (QuitRequested) return;
        Log.Info($"Quitting: {reason}.");
        Quit();
    });

    /// <summary>Runs every behaviour's quit callback at once. The host stops after the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(b => b.InvokeQuit());
        Quitting?.Invoke();
    }

    private void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (!b.IsAlive || b.State == ComponentState.Attached || !b.GameObject.ActiveInHierarchy) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"An application event handler of {b.GetType().Name} threw.", e); }
        }
    }

    // ----- the frame -----

    /// <summary>
    /// Runs the update half of one frame: time, input, application events, scene loads, EarlyUpdate systems,
    /// start callbacks, per-frame callbacks, sequences, Update systems, late per-frame callbacks, LateUpdate systems.
    /// The host draws after this and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void Update(double realDelta, InputFrame? input = null)
    {
        Time.Advance(realDelta);
        while (appEvents.TryDequeue(out var appEvent)) appEvent();
        Input.BeginFrame(input, Screen, Time.UnscaledTime);
        Scenes.ProcessPending();
        TickSystems(FramePhase.EarlyUpdate);
        RunStarts();
        if (behavioursDirty) { behaviours.RemoveAll(b => !b.IsAlive); behavioursDirty = false; }
        var count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.State != ComponentState.Started || !b.IsAlive || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            try { b.InvokeUpdate(); }
            catch (Exception e) { Log.Error($"OnUpdate of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
        }
        Sequences.Tick();
        TickSystems(FramePhase.Update);
        count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.State != ComponentState.Started || !b.IsAlive || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception e) { Log.Error($"OnLateUpdate of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
        }
        TickSystems(FramePhase.LateUpdate);
    }

    /// <summary>Ends the frame after drawing: end-of-frame sequences and systems, then deferred destroys.</summary>
    public void EndFrame()
    {
        Sequences.TickEndOfFrame();
        TickSystems(FramePhase.EndOfFrame);
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
                if (o.IsAlive) o.DestroyNow();
        }
    }

    private void RunStarts()
    {
        // A start callback may add components; those start in the same pass if they are ready.
        for (int i = 0; i < toStart.Count; i++)
        {
            var b = toStart[i];
            if (!b.IsAlive || b.State != ComponentState.Created) continue;
            if (!b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            b.State = ComponentState.Started;
            try { b.InvokeStart(); }
            catch (Exception e) { Log.Error($"OnStart of {b.GetType().Name} on '{b.GameObject.Name}' threw.", e); }
        }
        toStart.RemoveAll(b => !b.IsAlive || b.State != ComponentState.Created);
    }

    private void TickSystems(FramePhase phase)
    {
        foreach (var (p, _, system) in systems)
        {
            if (p != phase) continue;
            try { system.Tick(phase); }
            catch (Exception e) { Log.Error($"Engine system {system.GetType().Name} failed in {phase}.", e); }
        }
    }

    /// <summary>Destroys every object (quit or host disposal) and detaches this runtime.</summary>
    public void Shutdown()
    {
        Scenes.DestroyAll();
        if (current == this) current = null;
    }
}

/// <summary>Options of one engine run.</summary>
public sealed class EngineOptions
{
    /// <summary>The game's content folder (text resources, textures, audio).</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The user's data folder: preferences, logs, downloaded and local files.</summary>
    public string DataRoot { get; init; } = UserPaths.DefaultDataRoot();

    public bool Headless { get; init; }
}
