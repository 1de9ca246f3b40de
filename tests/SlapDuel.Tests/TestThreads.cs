using System.Runtime.CompilerServices;

namespace SlapDuel.Tests;

/// <summary>
/// The runner starts as many tests at once as there are cores, each on a pool thread, and many
/// hold theirs while they tick worlds or wait on a game process. The relays and clients they
/// start in this process need pool threads of their own: with only the usual minimum, those
/// come one at a time, slowly, and a connect or a reply misses its bound on a busy machine.
/// Threads past the minimum are still only made when work waits for them.
/// </summary>
internal static class TestThreads
{
#pragma warning disable CA2255 // the test assembly is the program here: this runs before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var completion);
        ThreadPool.SetMinThreads(Math.Max(workers, Math.Max(64, Environment.ProcessorCount * 4)), completion);
    }
}
