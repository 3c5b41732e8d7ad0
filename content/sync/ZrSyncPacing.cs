namespace Zr;

/// <summary>The pause between sync steps; tests replace it so nothing waits in real time.</summary>
public static class ZrSyncPacing
{
    public static Func<int, Task> Delay { get; set; } = milliseconds => Task.Delay(milliseconds);
}
