using System.Buffers;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// The hub protocol with the size limit checked here, from each frame's length prefix, so that an
/// oversized message closes its connection with a reason the client can show rather than a
/// generic error. Once a connection has sent one, the rest of what it sends is thrown away.
/// </summary>
internal sealed class SizeGuardProtocol(IHubProtocol inner, int limit) : IHubProtocol
{
    /// <summary>The hub method the guard hands an oversized message to; it closes the connection.</summary>
    public const string TooLargeTarget = "MessageTooLarge";

    // one entry per connection: the binder is made once per connection and lives as long as it
    private readonly ConditionalWeakTable<IInvocationBinder, object> _tripped = [];

    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;
    public int Limit => limit;

    public static string Reason(int limit) => $"message too large (limit {limit} bytes)";

    /// <summary>True once the connection of this binder has sent an oversized message.</summary>
    internal bool Tripped(IInvocationBinder binder) => _tripped.TryGetValue(binder, out _);

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);
    public void WriteMessage(HubMessage message, IBufferWriter<byte> output)
    {
        // a relayed call comes already written
        if (message is CallFrame frame) output.Write(frame.Bytes);
        else inner.WriteMessage(message, output);
    }

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) =>
        message is CallFrame frame ? frame.Bytes.ToArray() : inner.GetMessageBytes(message);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        if (_tripped.TryGetValue(binder, out _))
        {
            input = input.Slice(input.End);
            message = PingMessage.Instance;
            return true;
        }
        if (FrameLength(input) is long frame && frame > limit)
        {
            _tripped.AddOrUpdate(binder, this);
            input = input.Slice(input.End);
            message = new InvocationMessage(TooLargeTarget, []);
            return true;
        }
        return inner.TryParseMessage(ref input, binder, out message);
    }

    /// <summary>Prefix plus body of the next frame, from its variable-length prefix; null until the prefix is complete.</summary>
    internal static long? FrameLength(ReadOnlySequence<byte> input) =>
        Prefix(input, out var prefix, out var body) ? (prefix == 0 ? long.MaxValue : prefix + body) : null;

    /// <summary>The next frame's prefix and body lengths, once the frame is all there.</summary>
    internal static bool Frame(ReadOnlySequence<byte> input, out int prefix, out long body) =>
        Prefix(input, out prefix, out body) && prefix > 0 && input.Length >= prefix + body;

    // false until the prefix is complete; a prefix longer than the format allows gives prefix 0
    private static bool Prefix(ReadOnlySequence<byte> input, out int prefix, out long body)
    {
        prefix = 0;
        body = 0;
        long length = 0;
        var shift = 0;
        var read = 0;
        foreach (var segment in input)
        {
            foreach (var b in segment.Span)
            {
                length |= (long)(b & 0x7f) << shift;
                read++;
                if ((b & 0x80) == 0)
                {
                    prefix = read;
                    body = length;
                    return true;
                }
                shift += 7;
                if (read == 5) return true; // longer than the format allows
            }
        }
        return false;
    }
}
