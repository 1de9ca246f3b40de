/*
 * Picks a benchmark by the first command-line word, passes it the remaining arguments and returns
 * its result as the process exit code. A missing or unknown word prints the usage to standard
 * error and returns 2.
 */
namespace SlapDuel.Bench;

/// <summary>Whole-process benchmarks; the first argument names one. Each prints its figures, the last line as key=value pairs.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "";
        // Skip on an empty array gives an empty one, so a run without arguments simply reaches the
        // default case.
        var rest = args.Skip(1).ToArray();
        switch (which)
        {
            case "relay":
                return await RelayBench.RunAsync(rest);
            case "cluster":
                return await ClusterBench.RunAsync(rest);
            case "node":
                return await ClusterBench.NodeAsync(rest);
            case "frame":
                return FrameBench.Run(rest);
            case "match":
                return MatchBench.Run(rest);
            case "online-soak":
                return await OnlineSoak.RunAsync(rest);
            case "start":
                return await StartBench.RunAsync(rest);
            default:
                Console.Error.WriteLine("usage: SlapDuel.Bench relay|cluster|match|frame|online-soak|start [options]");
                return 2;
        }
    }
}
