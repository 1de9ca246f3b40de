using System.Diagnostics.Metrics;

namespace SlapDuel.Relay;

/// <summary>
/// The relay's own meters, under <see cref="MeterName"/>: what an operator watches. Counted where
/// it happens, whoever exports them (the relay server shows them at /metrics).
/// </summary>
public static class RelayMetrics
{
    public const string MeterName = "SlapDuel.Relay";

    private static readonly Meter s_meter = new(MeterName);

    private static readonly Counter<long> s_calls = s_meter.CreateCounter<long>("slapduel.relay.calls", "{call}", "Remote calls the relay took from its clients");
    private static readonly Counter<long> s_refusals = s_meter.CreateCounter<long>("slapduel.relay.refusals", "{refusal}", "Requests refused, by kind and code");
    private static readonly Counter<long> s_resumes = s_meter.CreateCounter<long>("slapduel.relay.resumes", "{resume}", "Seats taken back on a new connection, accepted or refused by reason");
    private static readonly Counter<long> s_closed = s_meter.CreateCounter<long>("slapduel.relay.connections.closed", "{connection}", "Connections the relay closed, by cause");
    private static readonly Histogram<double> s_latency = s_meter.CreateHistogram<double>("slapduel.relay.call.duration", "ms", "Time from a remote call reaching the relay to its being queued for the others in its room",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 25, 50, 100, 250, 500, 1000] });

    // the relays of this process (one, but for tests), whose rooms and players the gauges add up
    private static readonly List<IRoomHost> s_hosts = [];
    private static readonly List<Func<int>> s_members = [];

    static RelayMetrics()
    {
        s_meter.CreateObservableGauge("slapduel.relay.rooms", () => Sum(h => h.RoomCount), "{room}", "Rooms with a player on this relay");
        s_meter.CreateObservableGauge("slapduel.relay.players", () => Sum(h => h.PlayerCount), "{player}", "Players in rooms on this relay");
        s_meter.CreateObservableCounter("slapduel.relay.gc.pause", () => GC.GetTotalPauseDuration().TotalMilliseconds, "ms", "Time the collector has paused the relay");
        s_meter.CreateObservableGauge("slapduel.relay.cluster.members", () =>
        {
            lock (s_hosts) return s_members.Count == 0 ? 0 : s_members.Max(m => m());
        }, "{node}", "Active nodes of the cluster, as this node sees it");
    }

    private static int Sum(Func<IRoomHost, int> read)
    {
        lock (s_hosts) return s_hosts.Sum(read);
    }

    /// <summary>The rooms and players of a relay, read when the meters are collected, until <paramref name="stopped"/>.</summary>
    public static void Watch(IRoomHost rooms, CancellationToken stopped)
    {
        lock (s_hosts) s_hosts.Add(rooms);
        stopped.Register(() =>
        {
            lock (s_hosts) s_hosts.Remove(rooms);
        });
    }

    /// <summary>A cluster node's count of active nodes, read when the meters are collected, until <paramref name="stopped"/>.</summary>
    public static void WatchMembers(Func<int> active, CancellationToken stopped)
    {
        lock (s_hosts) s_members.Add(active);
        stopped.Register(() =>
        {
            lock (s_hosts) s_members.Remove(active);
        });
    }

    internal static void Call(double ms)
    {
        s_calls.Add(1);
        s_latency.Record(ms);
    }

    internal static void Refused(Protocol.RefusedKind kind, short code) =>
        s_refusals.Add(1, new KeyValuePair<string, object?>("kind", kind.ToString()), new KeyValuePair<string, object?>("code", code));

    internal static void Resume(string outcome) => s_resumes.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    internal static void Closed(string cause)
    {
        // the few causes the relay gives, without the figures some of them carry
        var paren = cause.IndexOf(" (", StringComparison.Ordinal);
        s_closed.Add(1, new KeyValuePair<string, object?>("cause", paren > 0 ? cause[..paren] : cause));
    }
}
