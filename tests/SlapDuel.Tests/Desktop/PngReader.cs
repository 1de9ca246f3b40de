/*
 * Decodes a PNG into four bytes per pixel so that a test can look at single pixels. Read walks the
 * file's chunks, takes the size and colour type from IHDR, gathers the IDAT data and inflates it;
 * Unfilter then rebuilds the rows and adds an opaque alpha where the file has none. Unsupported
 * formats throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SlapDuel.Tests.Desktop;

/// <summary>Reads 8-bit RGB or RGBA PNG files (not interlaced), enough to look at a screenshot.</summary>
public static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B) At(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= bytes.Length)
        {
            // A chunk is a 4-byte big-endian data length, a 4-byte type, the data and a 4-byte
            // checksum, hence the step of 12 + length below. The checksum is skipped without being
            // compared.
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} not read here"),
                    };
                    break;
                case "IDAT":
                    // The IDAT chunks together hold one zlib stream that may be cut anywhere, so
                    // they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            at += 12 + length;
            if (type == "IEND") break;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Picture(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var rows = new byte[height * stride];
        // Stays all zero for the first row, which has no row above to predict from.
        var prev = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride data bytes, so rows start
            // stride + 1 apart.
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours left, above and above left, taken from rebuilt bytes and not from
                // the filtered line. Left means the same channel one pixel back, so the distance
                // is channels, and outside the picture counts as 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 200 + 100 gives
                // 44.
                row[i] = (byte)(line[i] + predicted);
            }
            row.CopyTo(prev);
        }
        if (channels == 4) return rows;
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * 3];
            rgba[p * 4 + 1] = rows[p * 3 + 1];
            rgba[p * 4 + 2] = rows[p * 3 + 2];
            rgba[p * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins. Changing the tie order would corrupt decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
