/*
 * Runs a real relay on a local port, drives it with three SignalR clients, then scrapes its
 * metrics endpoint over HTTP and checks the numbers. Two clients share a room and exchange calls
 * while a third is refused, so each meter checked has something to show. The scrape comes only
 * after the clients have heard the results, and its text is parsed into flat samples that the
 * assertions search by name and label.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.SignalR.Client;
using SlapDuel.Net;
using SlapDuel.Protocol;
using SlapDuel.Relay;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>The relay server's meters, scraped at /metrics as a Prometheus server would, and read back.</summary>
public sealed partial class MetricsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The labels stay one raw string, and a trailing timestamp is allowed but not kept:
    /// x_bucket{le="5"} 3 gives name x_bucket, labels le="5" and value 3.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>.*)\})? (?<value>\S+)( \d+)?$")]
    private static partial Regex Sample();

    /// <summary>Every sample line of a scrape, each as its name, labels and value; a line that is neither a sample nor a comment fails.</summary>
    private static List<(string Name, string Labels, double Value)> Parse(string text)
    {
        var samples = new List<(string, string, double)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var m = Sample().Match(line);
            Assert.True(m.Success, "not a sample line: " + line);
            samples.Add((m.Groups["name"].Value, m.Groups["labels"].Value, double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture)));
        }
        return samples;
    }

    [Fact]
    public async Task The_relay_server_shows_its_rooms_calls_refusals_latency_and_cluster_at_metrics()
    {
        await using var relay = await FreshPorts.Start(() => RelayServer.StartAsync("http://127.0.0.1:0", new RelayOptions { Cluster = ClusterMode.Localhost, NodePort = 0 }));
        await using var a = await ClusterTests.Raw.Open(relay.Address);
        await a.C.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = "metered", MaxPlayers = 2 });
        // Sending does not wait for the server to act, so the room must be heard of before the
        // second client tries to join it.
        await a.Heard(RoomEventKind.Joined);
        await using var b = await ClusterTests.Raw.Open(relay.Address);
        await b.C.SendAsync(Wire.Server.JoinRoom, "metered");
        await b.Heard(RoomEventKind.Joined);
        for (var i = 0; i < 5; i++) await a.C.SendAsync(Wire.Server.Call, 1, "Count", ArgCodec.Encode([i], out _), 0L, 0);
        // one refused: a room that does not exist
        await using var c = await ClusterTests.Raw.Open(relay.Address);
        await c.C.SendAsync(Wire.Server.JoinRoom, "nowhere");
        // Both waits must end before the scrape: a finished send does not mean the relay has
        // handled the calls or the refusal yet.
        await b.Until(() =>
        {
            lock (b.Calls) return b.Calls.Count >= 5;
        });
        await c.First(c.Refusals, _ => true);

        using var http = new HttpClient();
        var response = await http.GetAsync(relay.Address + RelayServer.MetricsPath);
        Assert.True(response.IsSuccessStatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        var samples = Parse(text);
        // Fails on two matches as well as on none, so it suits only meters that export a single
        // series.
        double One(string name) => Assert.Single(samples, s => s.Name == name).Value;

        Assert.True(One("slapduel_relay_rooms") >= 1, text);
        Assert.True(One("slapduel_relay_players") >= 2);
        // Calls may be spread over several label sets, so they are summed.
        Assert.True(samples.Where(s => s.Name == "slapduel_relay_calls_total").Sum(s => s.Value) >= 5);
        Assert.Contains(samples, s => s.Name == "slapduel_relay_refusals_total" && s.Labels.Contains("code=\"" + ErrorCodes.RoomNotFound.ToString(CultureInfo.InvariantCulture) + "\"", StringComparison.Ordinal));
        // Histogram buckets are cumulative, so the +Inf bucket counts every timed call in its
        // series, however slow.
        Assert.Contains(samples, s => s.Name == "slapduel_relay_call_duration_milliseconds_bucket" && s.Labels.Contains("le=\"+Inf\"", StringComparison.Ordinal) && s.Value >= 5);
        Assert.True(One("slapduel_relay_cluster_members") >= 1);
        Assert.Contains(samples, s => s.Name.StartsWith("slapduel_relay_gc_pause", StringComparison.Ordinal));
        // the cluster's own meters and the runtime's come along
        Assert.Contains(samples, s => s.Name.StartsWith("orleans_", StringComparison.Ordinal));
        Assert.Contains(samples, s => s.Name.StartsWith("dotnet_gc_", StringComparison.Ordinal));
        output.WriteLine(string.Join("\n", text.Split('\n').Where(l => l.StartsWith("slapduel", StringComparison.Ordinal))));
    }
}
