using BenchmarkDotNet.Running;

namespace Stepwise.Bench;

public static class Program
{
    /// <summary>"--alloc" runs the plain steady-frame measure; anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc")
        {
            return AllocationRun.Run();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
