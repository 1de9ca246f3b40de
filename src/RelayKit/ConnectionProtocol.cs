using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using MessagePack;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// Gives every connection a protocol object of its own, so the hub can tie it to the
/// connection's session (<see cref="ConnectionProtocol.Bind"/>).
/// </summary>
internal sealed class ConnectionProtocols(IHubProtocol shared, IRoomHost rooms) : IHubProtocolResolver
{
    private readonly SizeGuardProtocol _guard = shared as SizeGuardProtocol
        ?? throw new ArgumentException("the relay's protocol is the size guard", nameof(shared));

    public IReadOnlyList<IHubProtocol> AllProtocols => [_guard];

    public IHubProtocol? GetProtocol(string protocolName, IReadOnlyList<string>? supportedProtocols)
    {
        if (!string.Equals(protocolName, _guard.Name, StringComparison.OrdinalIgnoreCase)) return null;
        if (supportedProtocols is not null && !supportedProtocols.Contains(protocolName, StringComparer.OrdinalIgnoreCase)) return null;
        return new ConnectionProtocol(_guard, rooms as RoomService);
    }
}

/// <summary>
/// One connection's protocol. Once bound to the connection's session, a remote call in its usual
/// shape is read straight from the frame into the room, past the hub's per-invocation work (a
/// service scope, a hub object, an argument array and boxes) — on a busy relay that work is most
/// of what a call costs. Everything else, and a call in any other shape, goes the usual way
/// through the hub, which checks it and answers as it always does.
/// </summary>
internal sealed class ConnectionProtocol(SizeGuardProtocol guard, RoomService? rooms) : IHubProtocol
{
    private volatile Session? _session;
    // the operation names this connection sends, kept so each call does not make its own string
    private readonly (byte[] Utf8, string Name)[] _names = new (byte[], string)[8];
    private int _nameCount;

    public string Name => guard.Name;
    public int Version => guard.Version;
    public TransferFormat TransferFormat => guard.TransferFormat;

    /// <summary>
    /// Calls of this connection go straight to its session's room from now on. Only for rooms held
    /// here, whose requests are done when they return: a call then never overtakes the request
    /// before it.
    /// </summary>
    public bool Bind(Session session)
    {
        if (rooms is null) return false;
        _session = session;
        return true;
    }

    public bool IsVersionSupported(int version) => guard.IsVersionSupported(version);
    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => guard.WriteMessage(message, output);
    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => guard.GetMessageBytes(message);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (_session is { } session && rooms is not null && !guard.Tripped(binder) && TryCall(ref input, session, rooms))
        {
            // what the hub is handed instead: nothing to do
            message = PingMessage.Instance;
            return true;
        }
        return guard.TryParseMessage(ref input, binder, out message);
    }

    private bool TryCall(ref ReadOnlySequence<byte> input, Session session, RoomService rooms)
    {
        if (!SizeGuardProtocol.Frame(input, out var prefix, out var body) || prefix + body > guard.Limit) return false;
        var frame = input.Slice(prefix, body);
        if (!ReadCall(frame, out var viewId, out var operation, out var args, out var seq, out var gapMs)) return false;
        input = input.Slice(prefix + body);
        if (RelayHub.Admit(session, rooms.Options) is not null) RoomService.Call(session, viewId, Operation(operation), args, seq, gapMs);
        return true;
    }

    /// <summary>
    /// A frame that is exactly a fire-and-forget invocation of <see cref="Wire.Server.Call"/> with
    /// no headers, no streams and its five arguments of the expected types; false for anything else.
    /// Arguments sent as nil come back empty.
    /// </summary>
    internal static bool ReadCall(ReadOnlySequence<byte> frame, out int viewId, out ReadOnlySequence<byte>? operation,
        out ReadOnlySequence<byte> args, out long seq, out int gapMs)
    {
        viewId = 0;
        operation = null;
        args = default;
        seq = 0;
        gapMs = 0;
        try
        {
            var reader = new MessagePackReader(frame);
            var fields = reader.ReadArrayHeader();
            if (fields is not (5 or 6)) return false;
            if (reader.NextMessagePackType != MessagePackType.Integer || reader.ReadInt32() != HubProtocolConstants.InvocationMessageType) return false;
            if (reader.NextMessagePackType != MessagePackType.Map || reader.ReadMapHeader() != 0) return false;
            // an invocation id asks for a completion, which the hub sends
            if (!reader.TryReadNil()) return false;
            if (reader.NextMessagePackType != MessagePackType.String || reader.ReadStringSequence() is not { } target || !target.IsSingleSegment
                || !target.FirstSpan.SequenceEqual("Call"u8))
            {
                return false;
            }
            if (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != 5) return false;
            if (reader.NextMessagePackType != MessagePackType.Integer) return false;
            viewId = reader.ReadInt32();
            if (!reader.TryReadNil())
            {
                if (reader.NextMessagePackType != MessagePackType.String) return false;
                operation = reader.ReadStringSequence();
            }
            if (!reader.TryReadNil())
            {
                if (reader.NextMessagePackType != MessagePackType.Binary || reader.ReadBytes() is not { } bytes) return false;
                args = bytes;
            }
            if (reader.NextMessagePackType != MessagePackType.Integer) return false;
            seq = reader.ReadInt64();
            if (reader.NextMessagePackType != MessagePackType.Integer) return false;
            gapMs = reader.ReadInt32();
            if (fields == 6 && (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != 0)) return false;
            return reader.End;
        }
        catch (Exception e) when (e is MessagePackSerializationException or OverflowException)
        {
            // numbers out of range and the like: the usual way says what is wrong
            return false;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private string? Operation(ReadOnlySequence<byte>? utf8)
    {
        if (utf8 is not { } bytes) return null;
        if (!bytes.IsSingleSegment || bytes.Length > Limits.MaxOperationName) return Encoding.UTF8.GetString(bytes);
        var span = bytes.FirstSpan;
        for (var i = 0; i < _nameCount; i++)
        {
            if (span.SequenceEqual(_names[i].Utf8)) return _names[i].Name;
        }
        var name = Encoding.UTF8.GetString(span);
        // only names the room takes are worth keeping; the first few of them
        if (_nameCount < _names.Length && Names.IsOperation(name)) _names[_nameCount++] = (span.ToArray(), name);
        return name;
    }
}
