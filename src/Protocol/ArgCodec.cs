/*
 * Turns a list of loosely typed values into one compact byte array and back, so that each value
 * returns with the type it had. The layout is one count byte, then for each value a tag byte and
 * its payload, with numbers little-endian and strings and byte arrays led by a two-byte length.
 * Encode measures everything first, then fills a buffer of exactly that size; Decode walks the
 * same layout and checks the bounds before each read. Both report failure by returning null with a
 * reason in the error parameter, and both keep to Limits.MaxPayloadBytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace SlapDuel.Protocol;

/// <summary>
/// Packs the arguments of a remote call or a spawn's data into bytes that keep their exact types
/// (the server relays them untouched). Supported: null, int, long, short, byte, float, double,
/// bool, string and byte[].
/// </summary>
public static class ArgCodec
{
    /// <summary>
    /// These numbers go on the wire, so changing one breaks decoding on a side that still has the
    /// old value. A bool has no payload because its value is the tag itself.
    /// </summary>
    private const byte TNull = 0, TInt = 1, TLong = 2, TFloat = 3, TDouble = 4, TFalse = 5, TTrue = 6,
        TString = 7, TBytes = 8, TShort = 9, TByte = 10;

    /// <summary>
    /// Just the count byte, zero. Encode hands out this same array for a null or empty list, so
    /// writing into the result would change it for all users.
    /// </summary>
    public static readonly byte[] Empty = [0];

    /// <summary>The encoded form, or null with a reason when a value has an unsupported type or it is too long.</summary>
    public static byte[]? Encode(object?[]? args, out string? error)
    {
        error = null;
        if (args is null || args.Length == 0) return Empty;
        // The count has to fit in the single leading byte.
        if (args.Length > 255)
        {
            error = "too many arguments";
            return null;
        }
        var size = 1;
        foreach (var a in args)
        {
            // Each size includes the tag byte, and must match what the second loop writes. The
            // list [5, "hi"] takes 1 + 5 + (3 + 2) = 11 bytes.
            size += a switch
            {
                null or bool => 1,
                int or float => 5,
                long or double => 9,
                short => 3,
                byte => 2,
                string s => 3 + Encoding.UTF8.GetByteCount(s),
                byte[] b => 3 + b.Length,
                _ => -1_000_000,
            };
            // An unsupported type pulls the total far below zero. Null has its own arm above, so
            // the value here is not null.
            if (size < 0)
            {
                error = $"argument of type {a!.GetType().Name} cannot be sent";
                return null;
            }
        }
        // This limit also keeps string and array lengths within the two-byte length field, so the
        // ushort casts below lose nothing.
        if (size > Limits.MaxPayloadBytes)
        {
            error = $"arguments take {size} bytes, more than {Limits.MaxPayloadBytes}";
            return null;
        }
        var buf = new byte[size];
        var span = buf.AsSpan();
        span[0] = (byte)args.Length;
        var at = 1;
        foreach (var a in args)
        {
            switch (a)
            {
                case null: span[at++] = TNull; break;
                case bool b: span[at++] = b ? TTrue : TFalse; break;
                case int i: span[at++] = TInt; BinaryPrimitives.WriteInt32LittleEndian(span[at..], i); at += 4; break;
                case float f: span[at++] = TFloat; BinaryPrimitives.WriteSingleLittleEndian(span[at..], f); at += 4; break;
                case long l: span[at++] = TLong; BinaryPrimitives.WriteInt64LittleEndian(span[at..], l); at += 8; break;
                case double d: span[at++] = TDouble; BinaryPrimitives.WriteDoubleLittleEndian(span[at..], d); at += 8; break;
                case short s: span[at++] = TShort; BinaryPrimitives.WriteInt16LittleEndian(span[at..], s); at += 2; break;
                case byte y: span[at++] = TByte; span[at++] = y; break;
                case string s:
                    span[at++] = TString;
                    // The text goes in two bytes ahead, leaving a gap for its length, which is
                    // filled once the byte count is known.
                    var n = Encoding.UTF8.GetBytes(s, span[(at + 2)..]);
                    BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)n);
                    at += 2 + n;
                    break;
                case byte[] bytes:
                    span[at++] = TBytes;
                    BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)bytes.Length);
                    bytes.CopyTo(span[(at + 2)..]);
                    at += 2 + bytes.Length;
                    break;
            }
        }
        return buf;
    }

    /// <summary>The arguments back (a sent null stays null), or null with a reason when the bytes are malformed.</summary>
    public static object[]? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length == 0 || data.Length > Limits.MaxPayloadBytes)
        {
            error = "argument bytes empty or too long";
            return null;
        }
        int count = data[0];
        if (count == 0)
        {
            // An empty list is exactly one byte long; anything after the count is refused.
            if (data.Length != 1) error = "trailing bytes after arguments";
            return error is null ? [] : null;
        }
        var result = new object[count];
        var at = 1;
        for (var i = 0; i < count; i++)
        {
            if (at >= data.Length) return Bad(out error);
            var tag = data[at++];
            var left = data.Length - at;
            // A known tag with too few bytes left fails its guard and falls to the default case,
            // so a cut-off value is reported as malformed instead of throwing.
            switch (tag)
            {
                case TNull: result[i] = null!; break;
                case TFalse: result[i] = false; break;
                case TTrue: result[i] = true; break;
                case TInt when left >= 4: result[i] = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4; break;
                case TFloat when left >= 4: result[i] = BinaryPrimitives.ReadSingleLittleEndian(data[at..]); at += 4; break;
                case TLong when left >= 8: result[i] = BinaryPrimitives.ReadInt64LittleEndian(data[at..]); at += 8; break;
                case TDouble when left >= 8: result[i] = BinaryPrimitives.ReadDoubleLittleEndian(data[at..]); at += 8; break;
                case TShort when left >= 2: result[i] = BinaryPrimitives.ReadInt16LittleEndian(data[at..]); at += 2; break;
                case TByte when left >= 1: result[i] = data[at++]; break;
                case TString or TBytes when left >= 2:
                    int n = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
                    at += 2;
                    if (data.Length - at < n) return Bad(out error);
                    var slice = data.Slice(at, n);
                    if (tag == TString)
                    {
                        try
                        {
                            // The second argument makes invalid UTF-8 throw, so damaged text is
                            // refused rather than filled with replacement characters.
                            result[i] = new UTF8Encoding(false, true).GetString(slice);
                        }
                        catch (DecoderFallbackException)
                        {
                            return Bad(out error);
                        }
                    }
                    else
                    {
                        result[i] = slice.ToArray();
                    }
                    at += n;
                    break;
                default:
                    return Bad(out error);
            }
        }
        // The values must use up the data exactly; leftover bytes make the whole list malformed.
        if (at != data.Length) return Bad(out error);
        return result;
    }

    private static object[]? Bad(out string? error)
    {
        error = "malformed argument bytes";
        return null;
    }
}
