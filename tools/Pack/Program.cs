/*
 * Turns the command line into one of three runs: printing the system font record, writing model
 * and art assets into a game folder, or a full pack. The first two forms are matched whole before
 * the option pairs are parsed. A pack run starts from the settings read from the game folder, lets
 * options override them, and returns the result of PackBuilder.Run as the exit code. A malformed
 * command line gives 2.
 */
using System.Globalization;

namespace Pack;

internal static class Program
{
    private const string SystemFontOption = "--system-font";
    private const string WriteModelsOption = "--write-models";
    private const string Usage = "usage: Pack <game-dir> <output-dir> [--offset N] [--seed N] [--t N] | Pack --system-font | Pack --write-models <game-dir>";

    private static int Main(string[] args)
    {
        if (args is [SystemFontOption])
        {
            // The build reads this record as an input, so a change of the machine's font re-packs.
            foreach (string line in UIAssetWriter.SystemFontRecord()) Console.Out.WriteLine(line);
            return 0;
        }
        if (args is [WriteModelsOption, string gameDir])
        {
            // Our own models and shared model textures, written into the game folder to be committed.
            if (!Directory.Exists(gameDir))
            {
                Console.Error.WriteLine($"Pack: the game folder \"{gameDir}\" does not exist");
                return 1;
            }
            foreach (string file in ModelWriter.WriteAll(gameDir)) Console.Out.WriteLine($"Pack: wrote {Path.GetRelativePath(gameDir, file)}");
            foreach (string file in VisualAssetsWriter.WriteAll(gameDir)) Console.Out.WriteLine($"Pack: wrote {Path.GetRelativePath(gameDir, file)}");
            foreach (string file in WeatherAssetsWriter.WriteAll(gameDir)) Console.Out.WriteLine($"Pack: wrote {Path.GetRelativePath(gameDir, file)}");
            foreach (string file in TitleArtWriter.WriteAll(gameDir)) Console.Out.WriteLine($"Pack: wrote {Path.GetRelativePath(gameDir, file)}");
            return 0;
        }
        // After the two folders, options come as name and value pairs, so four arguments carry one
        // option and three leave a name without its value.
        if (args.Length < 2 || args.Length % 2 != 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        ContentOptions options;
        try
        {
            // Read ahead of the options because each one replaces a single field of this record.
            // It runs outside PackBuilder.Run, so that method's catch can't turn a failure here
            // into exit code 1.
            options = ContentOptions.Read(args[0]);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or OverflowException)
        {
            Console.Out.WriteLine($"Pack: {ex.Message}");
            return 1;
        }
        for (int i = 2; i < args.Length; i += 2)
        {
            // NumberStyles.None accepts digits only, with no sign, space or separator. Only
            // --offset may use all 64 bits; "--seed 4294967296" is refused here, which keeps the
            // uint casts below from dropping high bits.
            if (!ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong value) || (args[i] != "--offset" && value > uint.MaxValue))
            {
                Console.Error.WriteLine($"Pack: {args[i]} needs a decimal number");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            switch (args[i])
            {
                case "--offset": options = options with { Offset = value }; break;
                case "--seed": options = options with { Seed = (uint)value }; break;
                case "--t": options = options with { TextSeed = (uint)value }; break;
                default:
                    Console.Error.WriteLine($"Pack: unknown option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        return PackBuilder.Run(args[0], args[1], Console.Out, options);
    }
}
