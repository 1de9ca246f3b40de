using MessagePack;

namespace SlapDuel.Relay.Cluster;

/// <summary>Wire messages carried between nodes in the wire's own encoding.</summary>
internal static class WireCodec
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Encode<T>(T value) => MessagePackSerializer.Serialize(value, Options);
    public static T Decode<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, Options);
}
