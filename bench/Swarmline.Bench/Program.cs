using BenchmarkDotNet.Running;

namespace Swarmline.Bench;

/// <summary>
/// Benchmarks of the engine. <c>--alloc</c> prints the bytes the steady-state frame step allocates;
/// <c>--quick</c> prints stopwatch figures in seconds; anything else goes to the benchmark harness.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--alloc")
        {
            return AllocationCheck.Run();
        }
        if (args.Length == 1 && args[0] == "--quick")
        {
            QuickRun.Run();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
