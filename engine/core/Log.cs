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

/// <summary>
/// Writes a log file that keeps the previous runs: at start the existing file moves to "name.1", "name.1" to
/// "name.2" and so on, the oldest beyond <see cref="KeptFiles"/> dropped; a run that writes more than
/// <see cref="MaxBytes"/> rotates the same way, so the folder never holds more than KeptFiles × MaxBytes.
/// The files are readable by their owner only. Writes happen on a background writer, so logging never blocks a
/// frame on disk; every line is flushed as it is written.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int DefaultKeptFiles = 5;
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly BlockingCollection<string> queue = new();
    private readonly Thread writer;
    private readonly string path;

    public FileLogSink(string path, int keptFiles = DefaultKeptFiles, long maxBytes = DefaultMaxBytes)
    {
        this.path = Path.GetFullPath(path);
        KeptFiles = Math.Max(1, keptFiles);
        MaxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        Rotate();
        var stream = OpenNew();
        writer = new Thread(() => WriteLoop(stream)) { IsBackground = true, Name = "log writer" };
        writer.Start();
    }

    /// <summary>Files kept, the current one included.</summary>
    public int KeptFiles { get; }
    public long MaxBytes { get; }

    /// <summary>The file of an earlier run or part: 1 is the newest.</summary>
    public static string OlderFile(string path, int age) => $"{path}.{age}";

    private void WriteLoop(StreamWriter stream)
    {
        try
        {
            foreach (var line in queue.GetConsumingEnumerable())
            {
                stream.WriteLine(line);
                if (stream.BaseStream.Length < MaxBytes) continue;
                stream.Dispose();
                Rotate();
                stream = OpenNew();
            }
        }
        catch (Exception e) { Console.Error.WriteLine($"The log file {path} can no longer be written: {e.Message}"); }
        finally { stream.Dispose(); }
    }

    private void Rotate()
    {
        try
        {
            var oldest = OlderFile(path, KeptFiles - 1);
            if (KeptFiles == 1) { File.Delete(path); return; }
            File.Delete(oldest);
            for (int age = KeptFiles - 2; age >= 1; age--)
                if (File.Exists(OlderFile(path, age))) File.Move(OlderFile(path, age), OlderFile(path, age + 1));
            if (File.Exists(path)) File.Move(path, OlderFile(path, 1));
            // Files an older version wrote with wider rights are narrowed too.
            if (!OperatingSystem.IsWindows())
                for (int age = 1; age < KeptFiles; age++)
                    if (File.Exists(OlderFile(path, age))) File.SetUnixFileMode(OlderFile(path, age), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) { Console.Error.WriteLine($"The log files beside {path} could not be rotated: {e.Message}"); }
    }

    private StreamWriter OpenNew()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(path, options);
        // A file made by an older run may have wider rights; Create keeps them, so they are narrowed here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return new StreamWriter(stream) { AutoFlush = true };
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
