using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Makes SIGTERM, SIGINT and SIGHUP a quit: the first one posts a quit to the runtime, so the quit callbacks
/// save as a closed window would, and the host exits after that frame. A second signal is
/// not held back and ends the process at once, so a game that no longer runs its frames can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public QuitSignals(EngineRuntime runtime)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return;
                context.Cancel = true;
                runtime.PostQuit($"received {context.Signal}");
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
