using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace Zr.Threading;

/// <summary>
/// Runs work queued from any thread on the main thread, about 3 ms of it per frame, and completes the caller's
/// task with each result or failure. One persistent instance is expected for the whole run; work queued before
/// it exists waits for its first pass.
/// </summary>
public class ZrMainThreadDispatcher : Behaviour
{
    private static readonly ConcurrentQueue<Action> globalPendingActions = new();
    private static readonly Stopwatch windowTimeStopwatch = Stopwatch.StartNew();

    /// <summary>Milliseconds of queued work per frame; tested before each action, so one always runs.</summary>
    public static double AllotedTimeEachWindow = 3;

    /// <summary>The clock of the per-frame budget in milliseconds; tests replace it to make budgets exact.</summary>
    internal static Func<double> WindowClock = () => windowTimeStopwatch.Elapsed.TotalMilliseconds;

    public static ZrMainThreadDispatcher? Instance { get; private set; }

    internal static int PendingCount => globalPendingActions.Count;

    public static Task<R> Execute<R>(Func<R> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        // Continuations must not run inside the per-frame pass: an awaiting pool-thread body would otherwise
        // resume on the main thread and eat the frame.
        var source = new TaskCompletionSource<R>(TaskCreationOptions.RunContinuationsAsynchronously);
        globalPendingActions.Enqueue(() =>
        {
            try { source.TrySetResult(function()); }
            catch (Exception e) { source.TrySetException(e); }
        });
        return source.Task;
    }

    public static Task<R> Execute<T1, R>(Func<T1, R> function, T1 arg1)
    {
        ArgumentNullException.ThrowIfNull(function);
        return Execute(() => function(arg1));
    }

    public static Task<R> Execute<T1, T2, R>(Func<T1, T2, R> function, T1 arg1, T2 arg2)
    {
        ArgumentNullException.ThrowIfNull(function);
        return Execute(() => function(arg1, arg2));
    }

    public static Task Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Execute(() => { action(); return true; });
    }

    public static Task Execute<T1>(Action<T1> action, T1 arg1)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Execute(() => { action(arg1); return true; });
    }

    public static Task Execute<T1, T2>(Action<T1, T2> action, T1 arg1, T2 arg2)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Execute(() => { action(arg1, arg2); return true; });
    }

    /// <summary>Main thread only: starts the sequence on the dispatcher.</summary>
    public static Sequence Execute(IEnumerator sequence)
    {
        var instance = Instance;
        if (!instance.Alive()) throw new InvalidOperationException("No ZrMainThreadDispatcher is alive; call CreateDispatcher first.");
        return instance!.StartSequence(sequence);
    }

    /// <summary>Finds the dispatcher in the loaded scenes, or makes one, keeps it across loads and sets <see cref="Instance"/>.</summary>
    public static ZrMainThreadDispatcher CreateDispatcher()
    {
        if (Instance.Alive()) return Instance!;
        var found = FindFirst<ZrMainThreadDispatcher>(includeInactive: true);
        if (found is null) found = new GameObject("ZrMainThreadDispatcher").AddComponent<ZrMainThreadDispatcher>();
        Adopt(found);
        return found;
    }

    private static void Adopt(ZrMainThreadDispatcher dispatcher)
    {
        var root = dispatcher.GameObject;
        while (root.Parent is not null) root = root.Parent;
        KeepAcrossLoads(root);
        Instance = dispatcher;
    }

    protected override void OnCreate()
    {
        if (Instance.Alive() && Instance != this)
        {
            // Two passes per frame would double the budget; the first one stays.
            Log.Warning("A second ZrMainThreadDispatcher was created; it removes itself.");
            Destroy(this);
            return;
        }
        Adopt(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate() => RunPass();

    /// <summary>Runs queued actions while less than the allotted time has passed since the pass began.</summary>
    internal static void RunPass()
    {
        var start = WindowClock();
        while (!globalPendingActions.IsEmpty)
        {
            if (WindowClock() - start >= AllotedTimeEachWindow) return;
            if (!globalPendingActions.TryDequeue(out var action)) return;
            try { action(); }
            catch (Exception e) { Log.Error("A dispatched action threw.", e); }
        }
    }

    /// <summary>Drops queued work; for tests that share the process-wide queue.</summary>
    internal static void ClearPending()
    {
        while (globalPendingActions.TryDequeue(out _)) { }
    }
}
