namespace SlapDuel.Bench;

/// <summary>Wall time and allocations of a headless offline match.</summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("match benchmark not built yet");
        return 1;
    }
}
