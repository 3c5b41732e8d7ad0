namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "particles": return ParticlesBench.Run();
            default:
                Console.WriteLine("Usage: Bench particles");
                return args.Length == 0 ? 0 : 2;
        }
    }
}
