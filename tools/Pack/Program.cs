namespace Pack;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Pack <game-dir> <output-dir>");
        return args.Length == 2 ? 0 : 2;
    }
}
