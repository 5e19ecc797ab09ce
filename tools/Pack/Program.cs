namespace Ovrane.Pack;

/// <summary>Builds resource package versions for static hosting.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("ovrane-pack: builds a resource package version for static hosting.");
            Console.WriteLine("usage: ovrane-pack --help");
            return 0;
        }
        Console.Error.WriteLine($"ovrane-pack: unknown command '{args[0]}'. Try --help.");
        return 2;
    }
}
