namespace SlapDuel.Bench;

/// <summary>Latency and load of the room relay on loopback.</summary>
public static class RelayBench
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("relay benchmark not built yet");
        return Task.FromResult(1);
    }
}
