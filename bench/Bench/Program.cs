using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // A one-shot measurement in the window, outside BenchmarkDotNet's repeated jobs.
        if (args is ["startup", ..]) return Game.StartupBench.Run(args[1..].Select(int.Parse).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
