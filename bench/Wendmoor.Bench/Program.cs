/*
 * Passes the command line to the load test for --net-load, to the stopwatch loops for --quick,
 * each without its flag, and otherwise whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Wendmoor.Bench;

/// <summary>Runs the benchmarks named on the command line (BenchmarkDotNet's switcher).</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--net-load")
        {
            Net.GameServerLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--quick")
        {
            QuickRuns.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
