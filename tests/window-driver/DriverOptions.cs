using System.Globalization;

namespace Tests.Drivers;

/// <summary>
/// The options every window driver takes: [--data DIR] [--content DIR] [--width N --height N] [--shots DIR PREFIX].
/// A driver's own options are read by the callback it passes to <see cref="Parse"/>.
/// </summary>
public sealed class DriverOptions
{
    public string Content = RepositoryResources();
    public string Data = "";
    public int Width = 1280, Height = 720;
    public string? Shots;
    public string Prefix = "";

    /// <summary>
    /// Reads the arguments; <paramref name="own"/> gets each option the common set does not know, with a function
    /// that takes its next value, and says whether it knew it. Null (reported on stderr) on an unknown option.
    /// </summary>
    public static DriverOptions? Parse(string[] args, string dataTag, string defaultPrefix, Func<string, Func<string>, bool> own)
    {
        var o = new DriverOptions { Data = Path.Combine(Path.GetTempPath(), dataTag + "-" + Environment.ProcessId), Prefix = defaultPrefix };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => args[++i];
            switch (args[i])
            {
                case "--data": o.Data = Next(); break;
                case "--content": o.Content = Next(); break;
                case "--width": o.Width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": o.Height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--shots": o.Shots = Next(); o.Prefix = Next(); break;
                default:
                    if (own(args[i], Next)) break;
                    Console.Error.WriteLine($"Unknown option {args[i]}");
                    return null;
            }
        }
        return o;
    }

    /// <summary>The repository's resources folder (the game's content), found above the program's folder.</summary>
    public static string RepositoryResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zr.sln"))) return Path.Combine(dir.FullName, "resources");
        return Path.Combine(AppContext.BaseDirectory, "resources");
    }
}
