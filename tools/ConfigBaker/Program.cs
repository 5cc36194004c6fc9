/*
 * Passes a folder of tables and an output folder to Baker.Run and returns its exit code, or 2 when
 * the argument count is wrong.
 */
namespace Stepwise.ConfigBaker;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Stepwise.ConfigBaker <tables folder> <output folder>");
            Console.Error.WriteLine("  e.g. dotnet run --project tools/ConfigBaker -- tables assets/Resources/Configs");
            return 2;
        }

        return Baker.Run(args[0], args[1], Console.Out, Console.Error);
    }
}
