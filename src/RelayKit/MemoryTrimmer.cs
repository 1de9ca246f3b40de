using System.Diagnostics;
using Microsoft.Extensions.Hosting;

namespace SlapDuel.Relay;

/// <summary>
/// Hands memory back once a busy node has gone quiet: the collector keeps what it grew to under
/// load while nothing allocates, so after a quiet spell one compacting collection returns it.
/// Runs at most once per quiet spell and never while the node is busy: a player in a room here,
/// or anything relayed, counts as busy (a relayed call allocates next to nothing, a match can go
/// a while without a call, and the collection pauses the node).
/// </summary>
internal sealed class MemoryTrimmer(RelayOptions options, IRoomHost rooms) : BackgroundService
{
    /// <summary>
    /// Allocation below this many bytes a second counts as quiet. A cluster node with no one on it
    /// still allocates some hundreds of KB a second in bursts (membership, storage client, grain
    /// timers); under load a node allocates tens of MB a second.
    /// </summary>
    internal const long QuietBytesPerSecond = 1024 * 1024;
    /// <summary>Committed memory below this is not worth a collection.</summary>
    internal const long TrimAboveBytes = 48L * 1024 * 1024;

    /// <summary>The decision, apart from the clock: trim now?</summary>
    internal sealed class Policy(double quietSeconds)
    {
        private double _quietFor;
        private bool _trimmed = true;

        public bool Step(double seconds, long allocatedBytes, long relayedEvents, int players, long committedBytes)
        {
            if (players > 0 || relayedEvents > 0 || allocatedBytes > QuietBytesPerSecond * seconds)
            {
                _quietFor = 0;
                _trimmed = false;
                return false;
            }
            _quietFor += seconds;
            if (_trimmed || _quietFor < quietSeconds || committedBytes < TrimAboveBytes) return false;
            _trimmed = true;
            return true;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var step = TimeSpan.FromSeconds(Math.Clamp(options.TrimAfterQuietSeconds / 6, 0.1, 5));
        var policy = new Policy(options.TrimAfterQuietSeconds);
        var allocated = GC.GetTotalAllocatedBytes();
        var relayed = Room.HandedOut;
        var clock = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(step);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var now = GC.GetTotalAllocatedBytes();
                var seconds = clock.Elapsed.TotalSeconds;
                clock.Restart();
                var handed = Room.HandedOut;
                if (policy.Step(seconds, now - allocated, handed - relayed, rooms.PlayerCount, GC.GetGCMemoryInfo().TotalCommittedBytes))
                {
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
                allocated = GC.GetTotalAllocatedBytes();
                relayed = handed;
            }
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }
}
