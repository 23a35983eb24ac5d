namespace Pack;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Pack <game-dir> <output-dir>");
            return 2;
        }
        return PackBuilder.Run(args[0], args[1], Console.Out);
    }
}
