/*
 * Checks that ArgCodec turns call arguments into bytes and back without loss, and that it reports
 * what it cannot handle. Both directions return null and give a reason through the out parameter
 * instead of throwing, so callers must check the result.
 */
using SlapDuel.Protocol;

namespace SlapDuel.Tests.Online;

public class ArgCodecTests
{
    [Fact]
    public void Every_supported_type_comes_back_with_its_type_and_value()
    {
        object?[] args = [7, -3L, (short)2, (byte)9, 1.5f, 2.25, true, false, "héllo", new byte[] { 1, 2 }, null, int.MinValue];
        var bytes = ArgCodec.Encode(args, out var error);
        Assert.Null(error);
        var back = ArgCodec.Decode(bytes, out error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(args.Length, back.Length);
        for (var i = 0; i < args.Length; i++)
        {
            // The type is compared apart from the value, so a short that came back as an int would
            // be caught; a null argument has no type on either side.
            Assert.Equal(args[i]?.GetType(), back[i]?.GetType());
            Assert.Equal(args[i], back[i]);
        }
    }

    [Fact]
    public void No_arguments_encode_to_one_byte_and_back_to_none()
    {
        // The single byte is the argument count, and a null array encodes just like an empty one.
        Assert.Equal([0], ArgCodec.Encode([], out _));
        Assert.Empty(ArgCodec.Decode(ArgCodec.Encode(null, out _), out _)!);
    }

    [Fact]
    public void Unsupported_or_oversized_arguments_are_refused_before_sending()
    {
        Assert.Null(ArgCodec.Encode([new object()], out var error));
        Assert.Contains("Object", error);
        Assert.Null(ArgCodec.Encode([new string('x', 2000)], out error));
        Assert.Contains("more than", error);
    }

    /// <summary>
    /// The bytes are a count, then a tag and a value for each argument. In 1, 7, 5, 0, 65 one
    /// argument has the string tag 7 and a two-byte length of 5, low byte first, but only one byte
    /// of text follows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1 })]              // one argument, no tag
    [InlineData(new byte[] { 1, 1, 0, 0 })]     // int cut short
    [InlineData(new byte[] { 1, 7, 5, 0, 65 })] // string longer than what follows
    [InlineData(new byte[] { 1, 99 })]          // unknown tag
    [InlineData(new byte[] { 0, 1 })]           // trailing bytes
    [InlineData(new byte[] { 1, 7, 1, 0, 0xFF })] // not UTF-8
    public void Malformed_bytes_are_refused_with_a_reason(byte[] data)
    {
        Assert.Null(ArgCodec.Decode(data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
