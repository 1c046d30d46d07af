using BenchmarkDotNet.Running;

namespace Swarmline.Bench;

/// <summary>
/// Benchmarks of the engine. <c>--alloc</c> prints the bytes the steady-state frame step allocates;
/// <c>--quick</c> prints stopwatch figures and one JSON line; <c>--store</c> times the frames that
/// write stored progress; anything else goes to the benchmark harness.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--alloc")
        {
            return AllocationCheck.Run();
        }
        if (args.Length >= 1 && args[0] == "--store")
        {
            return StoreWriteBench.Run(args.AsSpan(1), Console.Out, Console.Error);
        }
        if (args.Length >= 1 && args[0] == "--quick")
        {
            var options = QuickOptions.Parse(args.AsSpan(1), Console.Error);
            return options is null ? 2 : QuickRun.Run(options);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
