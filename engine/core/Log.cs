using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: plain-English lines at three levels, delivered to every sink.
/// Safe from any thread; sinks are called on the logging thread.
/// </summary>
public static class Log
{
    private static readonly object sinkLock = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message + "\n" + exception);

    public static void Write(LogLevel level, string message)
    {
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not take the caller down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (sinkLock) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkLock) sinks = sinks.Where(s => s != sink).ToArray();
    }
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = $"[{DateTime.Now:HH:mm:ss.fff}] {Prefix(level)}{message}";
        if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARNING: ",
        LogLevel.Error => "ERROR: ",
        _ => "",
    };
}

/// <summary>Appends to a log file; writes happen on a background writer so logging never blocks a frame on disk.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly BlockingCollection<string> queue = new();
    private readonly Thread writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        writer = new Thread(() =>
        {
            using (stream)
                foreach (var line in queue.GetConsumingEnumerable()) stream.WriteLine(line);
        }) { IsBackground = true, Name = "log writer" };
        writer.Start();
    }

    public void Write(LogLevel level, string message) =>
        queue.TryAdd($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {message}");

    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join(2000);
    }
}

/// <summary>Collects log lines in memory; tests use it to assert on messages.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> lines = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines.ToArray();
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
    public IEnumerable<string> Infos => lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public bool Contains(string fragment) => lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message) => lines.Enqueue((level, message));
    public void Dispose() => Log.RemoveSink(this);
}
