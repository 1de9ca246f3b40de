using System.Buffers.Binary;
using System.Diagnostics;

namespace SlapDuel.Bench;

/// <summary>
/// The load of the relay benchmarks: every client sends once a period on a fixed schedule, the
/// phases spread over the period, from a few threads of their own (so the pool's queue does not
/// make them late). Each payload carries its client, round and due time in its first 16 bytes.
/// </summary>
internal static class PacedSenders
{
    /// <summary>Sends one call: the client, the sending thread, the due time and the stamped payload.</summary>
    public delegate void Send(int client, int slice, long due, byte[] payload);

    public static Task[] Start(int clients, int senders, long start, long stop, long period, Func<int, bool> live, Send send)
    {
        var finished = new Task[senders];
        for (var s = 0; s < senders; s++)
        {
            var slice = s;
            var done = new TaskCompletionSource();
            finished[s] = done.Task;
            new Thread(() =>
            {
                var mine = Enumerable.Range(0, clients).Where(k => k % senders == slice && live(k)).ToArray();
                // in order of phase, so the next due call is always the next in the list
                var phase = mine.Select(k => (long)k * period / clients).ToArray();
                var random = new Random(slice + 1);
                // one buffer per size: a send has copied its bytes out by the time it returns here
                var buffers = Enumerable.Range(0, 257).Select(n => new byte[n]).ToArray();
                long round = 0;
                var idx = 0;
                while (mine.Length > 0)
                {
                    // send whatever has fallen due, then sleep a millisecond: no spinning
                    var now = Stopwatch.GetTimestamp();
                    var due = start + round * period + phase[idx];
                    if (due >= stop) break;
                    while (due <= now && due < stop)
                    {
                        var k = mine[idx];
                        var payload = buffers[random.Next(64, 257)];
                        BinaryPrimitives.WriteInt32LittleEndian(payload, k);
                        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), (int)round);
                        BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(8), due);
                        try
                        {
                            send(k, slice, due, payload);
                        }
                        catch (Exception)
                        {
                            // a dropped client shows up as lost calls
                        }
                        if (++idx == mine.Length)
                        {
                            idx = 0;
                            round++;
                        }
                        due = start + round * period + phase[idx];
                    }
                    Thread.Sleep(1);
                }
                done.SetResult();
            })
            { IsBackground = true, Name = "sender " + slice }.Start();
        }
        return finished;
    }
}
