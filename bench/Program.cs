/*
 * Picks what one run does from its arguments: a measurement command goes straight to its own entry
 * method, whose return value becomes the exit code, and anything else goes to BenchmarkDotNet over
 * this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

namespace Quillon.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Measured runs outside BenchmarkDotNet.
        switch (args)
        {
            // A pattern without ".." matches only when the command stands alone; the others accept
            // further arguments and pass on the whole array, command included.
            case [Socket.KcpLoopbackMeasurement.Command]:
                return Socket.KcpLoopbackMeasurement.Run();
            case [Socket.KcpLoopbackMeasurement.PeerCommand]:
                return Socket.KcpLoopbackMeasurement.RunPeer();
            case [Socket.KcpFloodMeasurement.Command, ..]:
                return Socket.KcpFloodMeasurement.Run(args);
            case [Launcher.ManyFilesMeasurement.Command, ..]:
                return Launcher.ManyFilesMeasurement.Run(args);
            case [Launcher.ManyFilesMeasurement.ChildCommand, ..]:
                return Launcher.ManyFilesMeasurement.RunChild(args);
        }

        var quick = args.Contains(BenchConfig.QuickOption);
        var config = quick ? BenchConfig.CreateQuick() : BenchConfig.Create();
        // The switcher parses its arguments itself, so the program's own option is removed first.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(args.Where(arg => arg != BenchConfig.QuickOption).ToArray(), config);
        return 0;
    }
}
