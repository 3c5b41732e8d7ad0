namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "audio": return AudioBench.Run(args[1..]);
            case "gameplay": return GameplayBench.Run();
            case "particles": return ParticlesBench.Run();
            case "ui": return UiBench.Run(args[1..]);
            case "catalog": return CatalogBench.Run(args[1..]);
            case "grid": return GridBench.Run(args[1..]);
            case "floor": return FloorBench.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: Bench audio [--seconds N] [--runs N] [--output openal|openal-null|silent] [--buffer-frames N --queue N] | Bench gameplay | Bench particles | Bench ui [frames] | Bench catalog [--tunes N] | Bench grid [--tunes N] | Bench floor [--sprites N] [--seconds S] [--out PATH]");
                return args.Length == 0 ? 0 : 2;
        }
    }
}
