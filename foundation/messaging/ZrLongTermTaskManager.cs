using Engine;

namespace Zr.Threading;

/// <summary>
/// Runs long-term tasks, callable from any thread:
/// - one lock guards every table; a task's <c>Execute</c> and its listeners run outside it;
/// - per task class one task executes, the rest wait in a queue (immediate ones at the front);
/// - a second task with the identifier of a waiting one either replaces it (immediate) or is dropped;
/// - the next task of a class starts on the thread that ended the previous one.
/// </summary>
public class ZrLongTermTaskManager : Behaviour
{
    private static readonly Dictionary<Type, ZrLongTermTask> executingTaskTable = new();
    private static readonly Dictionary<Type, LinkedList<ZrLongTermTask>> pendingTaskQueueTable = new();
    private static readonly Dictionary<Type, Dictionary<string, ZrLongTermTask>> pendingTaskLookup = new();
    private static readonly object synchronizationToken = new();

    /// <summary>
    /// Classes whose next task is due on this thread. Non-null while this thread is starting tasks, so a task that
    /// ends inside its own <c>Execute</c> queues its successor here instead of recursing one frame per task.
    /// </summary>
    [ThreadStatic]
    private static Queue<Type>? dueClasses;

    public static void Schedule(ZrLongTermTask task, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(task);
        var type = task.GetType();
        ZrLongTermTask? loser = null;
        bool queued;
        lock (synchronizationToken)
        {
            var id = task.Identifier ?? "";
            var lookup = pendingTaskLookup.GetOrCreateValue(type);
            if (lookup.TryGetValue(id, out var waiting))
            {
                if (!immediate)
                {
                    loser = task;
                    queued = false;
                    goto done;
                }
                loser = waiting;
            }
            lookup[id] = task;
            var queue = pendingTaskQueueTable.GetOrCreateValue(type);
            if (immediate) queue.AddFirst(task); else queue.AddLast(task);
            queued = true;
            done:
            // Marked under the lock so the loser can never be chosen to run in between.
            if (loser is not null) MarkExpedited(loser);
        }
        if (queued) ExecuteNextTask(type);
    }

    /// <summary>
    /// Forgets every running and waiting task. The tables are process-wide while a task that waits on a
    /// main thread that has gone never ends, so a new engine run (each test) starts from empty tables.
    /// </summary>
    internal static void ForgetAll()
    {
        lock (synchronizationToken)
        {
            executingTaskTable.Clear();
            pendingTaskQueueTable.Clear();
            pendingTaskLookup.Clear();
        }
    }

    public static void Schedule(IEnumerable<ZrLongTermTask> tasks, bool immediate)
    {
        foreach (var task in tasks) Schedule(task, immediate);
    }

    public static T? GetExecutingTask<T>() where T : ZrLongTermTask
    {
        lock (synchronizationToken)
            return executingTaskTable.TryGetValue(typeof(T), out var t) ? (T)t : null;
    }

    public static T? GetPendingTask<T>(string identifier) where T : ZrLongTermTask
    {
        lock (synchronizationToken)
            return pendingTaskLookup.TryGetValue(typeof(T), out var lookup) && lookup.TryGetValue(identifier, out var t) ? (T)t : null;
    }

    public static T? GetTask<T>(string identifier) where T : ZrLongTermTask
    {
        lock (synchronizationToken)
        {
            if (executingTaskTable.TryGetValue(typeof(T), out var running) && string.Equals(running.Identifier, identifier, StringComparison.Ordinal))
                return (T)running;
            return pendingTaskLookup.TryGetValue(typeof(T), out var lookup) && lookup.TryGetValue(identifier, out var t) ? (T)t : null;
        }
    }

    private static void MarkExpedited(ZrLongTermTask task)
    {
        try { task.Expedited = true; }
        catch (Exception e)
        {
            // The task is dropped either way; its cancel hook failing must not break the scheduler.
            Log.Error($"Task {task.GetType().Name} \"{task.Identifier}\" failed while being expedited.", e);
        }
    }

    private static void ExecuteNextTask(Type type)
    {
        if (dueClasses is not null)
        {
            dueClasses.Enqueue(type);
            return;
        }
        dueClasses = new Queue<Type>();
        dueClasses.Enqueue(type);
        try
        {
            while (dueClasses.TryDequeue(out var next)) StartNext(next);
        }
        finally
        {
            dueClasses = null;
        }
    }

    private static void StartNext(Type type)
    {
        ZrLongTermTask? chosen = null;
        lock (synchronizationToken)
        {
            if (executingTaskTable.TryGetValue(type, out var running) && running.ObservedState.IsTerminalState())
            {
                executingTaskTable.Remove(type);
                running = null;
            }
            if (running is not null) return;
            if (!pendingTaskQueueTable.TryGetValue(type, out var queue)) return;
            while (queue.First is { } node)
            {
                queue.RemoveFirst();
                var task = node.Value;
                if (task.Expedited) continue;
                if (pendingTaskLookup.TryGetValue(type, out var lookup)
                    && lookup.TryGetValue(task.Identifier ?? "", out var registered) && ReferenceEquals(registered, task))
                    lookup.Remove(task.Identifier ?? "");
                executingTaskTable[type] = task;
                chosen = task;
                break;
            }
        }
        if (chosen is null) return;

        Volatile.Write(ref chosen.managerAttached, 1);
        chosen.StateChanged += OnTaskStateChanged;
        try
        {
            chosen.Execute();
        }
        catch (Exception e)
        {
            Log.Error($"Task {type.Name} \"{chosen.Identifier}\" threw from Execute; it ends at fault.", e);
            chosen.MarkFailed();
        }
        // A task that was already terminal when we subscribed (it ended inside Execute before raising) still frees its class.
        if (chosen.ObservedState.IsTerminalState()) OnTaskStateChanged(chosen);
    }

    internal static void OnTaskStateChanged(ZrLongTermTask task)
    {
        if (!task.ObservedState.IsTerminalState()) return;
        if (Interlocked.Exchange(ref task.managerAttached, 0) != 1) return;
        task.StateChanged -= OnTaskStateChanged;
        ExecuteNextTask(task.GetType());
    }
}
