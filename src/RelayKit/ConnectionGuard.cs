/*
 * Wraps the handler of each accepted connection with a cap per client address and a watch on
 * silence. Wrap counts the address, swaps in a transport whose reader stamps the time when a read
 * returns bytes, registers the connection and undoes it all once the inner handler ends. A timer
 * meanwhile sweeps the registered connections and aborts the overdue ones. The two sides share
 * only concurrent dictionaries and fields accessed with Volatile or Interlocked, since sweeps run
 * beside the connections' own reads.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace SlapDuel.Relay;

/// <summary>
/// Sits under HTTP on every accepted socket: refuses a client address past its connection cap, and
/// closes a connection whose first bytes do not come within the first-request deadline, or that
/// then goes quiet for longer than the client timeout (a live client sends keep-alives).
/// </summary>
public sealed class ConnectionGuard : IDisposable
{
    private readonly RelayOptions _options;
    /// <summary>
    /// Connections now counted per address; an entry is removed when its count would reach zero, so
    /// departed addresses take no room.
    /// </summary>
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private readonly ConcurrentDictionary<long, Watched> _open = new();
    private readonly ConcurrentDictionary<string, Watched> _byConnection = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private long _ids;

    public ConnectionGuard(RelayOptions options)
    {
        _options = options;
        var shortest = Math.Min(options.ClientTimeoutSeconds, options.FirstRequestSeconds);
        // A quarter of the shorter deadline, kept between 0.05 and 1 s: with 8 s as the shorter
        // one, 2 s is cut to 1 s. A connection can outlive its deadline by about one period.
        var period = TimeSpan.FromSeconds(Math.Clamp(shortest / 4, 0.05, 1));
        _timer = new Timer(_ => Sweep(), null, period, period);
    }

    /// <summary>How long the socket of the HTTP connection with this id has been silent; null when no such socket is open.</summary>
    public Func<double>? Silence(string? connectionId) =>
        connectionId is not null && _byConnection.TryGetValue(connectionId, out var w) ? w.SecondsSilent : null;

    public ILogger Log { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    public int OpenCount => _open.Count;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        // A connection without an IP endpoint escapes the cap but is still watched for silence.
        if (address is not null && !Take(address))
        {
            Log.LogWarning("refusing a connection from {Address}: more than {Limit} open", address, _options.MaxConnectionsPerAddress);
            connection.Abort(new ConnectionAbortedException("too many connections from one address"));
            return;
        }
        var id = Interlocked.Increment(ref _ids);
        var watched = new Watched(connection);
        // Must come before the inner handler runs, or its reads would go unnoticed and the
        // first-request deadline would close a live client.
        connection.Transport = new WatchedPipe(connection.Transport, watched);
        _open[id] = watched;
        _byConnection[connection.ConnectionId] = watched;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(id, out _);
            // Removes the entry only while it still holds this very object, so a later connection
            // under the same id keeps its own.
            _byConnection.TryRemove(new KeyValuePair<string, Watched>(connection.ConnectionId, watched));
            if (address is not null) Give(address);
        }
    };

    /// <summary>
    /// Counts first and checks after, so simultaneous arrivals cannot both get the last place. With
    /// a limit of 2, a third connection gets n = 3, is given back and refused; the caller must not
    /// give it back again. A limit of zero or less means no cap.
    /// </summary>
    private bool Take(IPAddress address)
    {
        var limit = _options.MaxConnectionsPerAddress;
        var n = _perAddress.AddOrUpdate(address, 1, static (_, c) => c + 1);
        if (limit <= 0 || n <= limit) return true;
        Give(address);
        return false;
    }

    /// <summary>
    /// Each write succeeds only if the count is still the one just read; otherwise another thread
    /// changed it and the loop reads again.
    /// </summary>
    private void Give(IPAddress address)
    {
        while (_perAddress.TryGetValue(address, out var n))
        {
            if (n <= 1 ? _perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, n)) : _perAddress.TryUpdate(address, n - 1, n)) return;
        }
    }

    private void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        var first = (long)(_options.FirstRequestSeconds * Stopwatch.Frequency);
        var idle = (long)(_options.ClientTimeoutSeconds * Stopwatch.Frequency);
        foreach (var (_, w) in _open)
        {
            var heard = Volatile.Read(ref w.LastHeard);
            string? why = null;
            // Zero means no bytes yet, so just one of the two deadlines applies at a time.
            if (heard == 0 && now - w.Opened > first) why = $"nothing sent within {_options.FirstRequestSeconds:0.##} s of connecting";
            else if (heard != 0 && now - heard > idle) why = $"nothing sent for {_options.ClientTimeoutSeconds:0.##} s";
            // An aborted connection stays listed until its handler ends; the flag keeps later
            // sweeps from aborting and logging it again.
            if (why is null || Interlocked.Exchange(ref w.Closed, 1) != 0) continue;
            Log.LogInformation("closing connection from {Remote}: {Reason}", w.Connection.RemoteEndPoint, why);
            w.Connection.Abort(new ConnectionAbortedException(why));
        }
    }

    public void Dispose() => _timer.Dispose();

    private sealed class Watched(ConnectionContext connection)
    {
        public readonly ConnectionContext Connection = connection;
        public readonly long Opened = Stopwatch.GetTimestamp();
        public long LastHeard;
        public int Closed;

        public void Heard() => Volatile.Write(ref LastHeard, Stopwatch.GetTimestamp());

        /// <summary>Seconds since bytes last came (since the socket opened, before any).</summary>
        public double SecondsSilent()
        {
            var heard = Volatile.Read(ref LastHeard);
            return (Stopwatch.GetTimestamp() - (heard != 0 ? heard : Opened)) / (double)Stopwatch.Frequency;
        }
    }

    private sealed class WatchedPipe(IDuplexPipe inner, Watched watched) : IDuplexPipe
    {
        public PipeReader Input { get; } = new WatchedReader(inner.Input, watched);
        /// <summary>
        /// Not watched: what the server sends is no sign that the client is alive.
        /// </summary>
        public PipeWriter Output => inner.Output;
    }

    /// <summary>Notes the time whenever bytes arrive; everything else passes straight through.</summary>
    private sealed class WatchedReader(PipeReader inner, Watched watched) : PipeReader
    {
        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);
        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);
        public override void CancelPendingRead() => inner.CancelPendingRead();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var pending = inner.ReadAsync(cancellationToken);
            // A ValueTask may be consumed only once, so it is either handed to Later or read here.
            // A finished read thus needs no async state machine.
            if (!pending.IsCompletedSuccessfully) return Later(pending);
            var result = pending.Result;
            // A completed or cancelled read can return empty, which does not count as hearing from
            // the client.
            if (!result.Buffer.IsEmpty) watched.Heard();
            return new ValueTask<ReadResult>(result);
        }

        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<ReadResult> Later(ValueTask<ReadResult> pending)
        {
            var result = await pending.ConfigureAwait(false);
            if (!result.Buffer.IsEmpty) watched.Heard();
            return result;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            if (!result.Buffer.IsEmpty) watched.Heard();
            return true;
        }
    }
}
