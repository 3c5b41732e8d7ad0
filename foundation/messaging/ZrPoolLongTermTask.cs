namespace Zr.Threading;

/// <summary>
/// A task whose work runs once on a pool thread: in execution while it runs, then completed, or at fault with
/// its <see cref="Exception"/>. <see cref="Task"/> follows it, and is cancelled when the task loses to another.
/// </summary>
public abstract class ZrPoolLongTermTask : ZrLongTermTask
{
    private volatile State selfState = State.NotExecuted;
    private readonly TaskCompletionSource<bool> masterTCS = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Exception? Exception { get; private set; }
    public Task<bool> Task => masterTCS.Task;
    public override State CurrentState => selfState;

    public override void Execute() => _ = System.Threading.Tasks.Task.Run(Body);

    public override void OnExpedience() => masterTCS.TrySetCanceled();

    /// <summary>The work; it runs on a pool thread, so it reaches preferences and the scene through the main thread.</summary>
    protected abstract Task Work();

    private async Task Body()
    {
        selfState = State.InExecution;
        OnStateChanged();
        try
        {
            await Work().ConfigureAwait(false);
            masterTCS.TrySetResult(true);
            selfState = State.Completed;
        }
        catch (Exception e)
        {
            Exception = e;
            masterTCS.TrySetException(e);
            selfState = State.AtFault;
        }
        OnStateChanged();
    }
}
