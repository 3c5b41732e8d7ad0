namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "audio") return AudioBench.Run(args[1..]);
        Console.Error.WriteLine("usage: Bench audio [--seconds N] [--output openal|openal-null|silent]");
        return args.Length == 0 ? 0 : 2;
    }
}
