using Engine;

namespace Zr.Threading;

/// <summary>
/// A unit of background work run by <see cref="ZrLongTermTaskManager"/>: one task of each class executes at a
/// time. A subclass owns its state machine and calls <see cref="OnStateChanged"/> after every change.
/// </summary>
public abstract class ZrLongTermTask
{
    public enum State
    {
        NotExecuted = 0,
        InExecution = 1,
        AtFault = 2,
        Completed = 3,
    }

    public delegate void TaskEventDelegate(ZrLongTermTask task);

    public event TaskEventDelegate? StateChanged;

    private volatile bool expedited;
    private volatile bool failedOutsideStateMachine;

    /// <summary>1 while the manager's state handler is attached; swapped to 0 exactly once.</summary>
    internal int managerAttached;

    public abstract State CurrentState { get; }

    /// <summary>Never null; the empty string is allowed.</summary>
    public abstract string Identifier { get; }

    /// <summary>Starts the work and returns; the work may go on on other threads. Only the manager calls it.</summary>
    public abstract void Execute();

    /// <summary>Called when the task loses to another with its identifier; cancel or release work here.</summary>
    public virtual void OnExpedience() { }

    /// <summary>Setting true runs <see cref="OnExpedience"/> first, then marks the task to be skipped.</summary>
    public bool Expedited
    {
        get => expedited;
        set
        {
            if (value) OnExpedience();
            expedited = value;
        }
    }

    /// <summary>
    /// <see cref="CurrentState"/>, or <see cref="State.AtFault"/> once the task's body or one of its state
    /// listeners threw: such a task can no longer be trusted to report an end, so its class moves on.
    /// </summary>
    public State ObservedState => failedOutsideStateMachine ? State.AtFault : CurrentState;

    /// <summary>
    /// Raises <see cref="StateChanged"/>. Every listener is called even when one throws; a throwing listener is
    /// logged and ends the task at fault, so its class is not blocked for the rest of the run.
    /// </summary>
    protected void OnStateChanged()
    {
        var handlers = StateChanged;
        if (handlers is null) return;
        bool failed = false;
        foreach (TaskEventDelegate handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e)
            {
                Log.Error($"A state listener of task {GetType().Name} \"{Identifier}\" threw; the task ends at fault.", e);
                failed = true;
            }
        }
        if (failed) MarkFailed();
    }

    /// <summary>Ends the task at fault from outside its own state machine and frees its class.</summary>
    internal void MarkFailed()
    {
        failedOutsideStateMachine = true;
        ZrLongTermTaskManager.OnTaskStateChanged(this);
    }
}

public static class ZrLongTermTaskExtenstion
{
    /// <summary>Each state's (terminal, successful) pair.</summary>
    public static readonly IReadOnlyDictionary<ZrLongTermTask.State, Pair<bool, bool>> taskStateProperties =
        new Dictionary<ZrLongTermTask.State, Pair<bool, bool>>
        {
            [ZrLongTermTask.State.NotExecuted] = new(false, false),
            [ZrLongTermTask.State.InExecution] = new(false, false),
            [ZrLongTermTask.State.AtFault] = new(true, false),
            [ZrLongTermTask.State.Completed] = new(true, true),
        };

    public static bool IsTerminalState(this ZrLongTermTask.State state) =>
        taskStateProperties.TryGetValue(state, out var p) && p.first;

    public static bool IsSuccessfulState(this ZrLongTermTask.State state) =>
        taskStateProperties.TryGetValue(state, out var p) && p.second;
}
