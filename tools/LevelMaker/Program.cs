/*
 * Settles on a repository root, from the argument or by searching upwards, and returns the result
 * of LevelMakerRun.Run as the exit code.
 */
namespace Stepwise.LevelMaker;

public static class Program
{
    public static int Main(string[] args)
    {
        // A leading '-' is taken for an option, and there are none, so "--help" prints the usage
        // too. Exit code 2 keeps this apart from the 1 for an unreadable level.
        if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith('-')))
        {
            Console.Error.WriteLine("usage: Stepwise.LevelMaker [repository root]");
            Console.Error.WriteLine("  reads levels/*.txt; writes assets/Resources/Prefabs/Levels, tables/SceneConfig.tsv,");
            Console.Error.WriteLine("  tables/SceneNeeds.txt and the baked tables in assets/Resources/Configs");
            return 2;
        }

        var root = args.Length == 1 ? args[0] : FindRepoRoot();
        return LevelMakerRun.Run(root, Console.Out, Console.Error);
    }

    private static string FindRepoRoot()
    {
        // Parent is null at the top of the drive, which ends the climb.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stepwise.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the level maker inside the repository, or pass its root.");
    }
}
