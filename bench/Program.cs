namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "audio") return AudioBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "catalog") return CatalogBench.Run(args[1..]);
        Console.Error.WriteLine("usage: Bench audio [--seconds N] [--output openal|openal-null|silent] | Bench catalog [--tunes N]");
        return args.Length == 0 ? 0 : 2;
    }
}
