using Backend.Server;

// Runs the stand-in backend until Ctrl+C:
//   dotnet run --project backend/standalone -- [--db PATH] [--port N] [--title ID]
var dbPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zr", "backend.db");
var port = 0;
var options = new BackendServerOptions();
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--db": dbPath = Next(); break;
        case "--port":
            if (!int.TryParse(Next(), out port) || port is < 0 or > 65535) { Console.Error.WriteLine("--port must be 0 to 65535."); return 2; }
            break;
        case "--title": options.TitleId = Next(); break;
        default:
            Console.Error.WriteLine("usage: Backend.Standalone [--db PATH] [--port N] [--title ID]");
            return 2;
    }
}

Engine.Log.AddSink(new Engine.ConsoleLogSink());
using var server = BackendServer.Start(dbPath, port, options);
Console.WriteLine($"Backend server for title {server.TitleId} at {server.BaseAddress} (database {Path.GetFullPath(dbPath)}). Ctrl+C stops it.");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
