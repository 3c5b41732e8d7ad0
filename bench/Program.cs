namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "gameplay": return GameplayBench.Run();
            default:
                Console.WriteLine("usage: bench gameplay");
                return args.Length == 0 ? 0 : 2;
        }
    }
}
