/*
 * Decodes a PNG file into a flat RGBA array so tests can compare pixels. Read walks the chunks,
 * takes the size and channel count from IHDR, joins the IDAT data and inflates it, then Unfilter
 * undoes the per-row prediction and widens RGB to RGBA. Unsupported formats fail by assertion or
 * exception instead of giving wrong pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ElementHeist.Desktop.Tests.Support;

/// <summary>A minimal PNG reader for the window test: 8-bit RGB or RGBA, not interlaced (what the game writes).</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows run from the top with four bytes per pixel: in a picture 540 wide, (2, 1) starts at
        // (540 + 2) * 4 = 2168.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(signature), "not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    Assert.Equal(8, data[8]);
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} is not supported"),
                    };
                    // Byte 12 is the interlace method; Unfilter expects plain rows from top to
                    // bottom.
                    Assert.Equal(0, data[12]);
                    break;
                case "IDAT":
                    // The IDAT chunks together form one zlib stream, so they are joined before
                    // inflating, not inflated one by one.
                    idat.Write(data);
                    break;
                default:
                    break;
            }

            // Twelve covers the length, type and checksum fields, four bytes each. The checksum is
            // skipped, not verified.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] data, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte, hence stride + 1. With width 2 and RGB,
            // stride is 6, so row 1 has its filter at 7 and its data from 8.
            var filter = data[y * (stride + 1)];
            var src = (y * (stride + 1)) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // Neighbours are the already decoded bytes to the left, above and above-left, one
                // whole pixel back rather than one byte. Those outside the picture count as 0, so
                // rows must be decoded top down and left to right.
                int a = x >= channels ? pixels[row + x - channels] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[row - stride + x - channels] : 0;
                var v = data[src + x];
                // Sums are made as int and cut to a byte, wrapping modulo 256 as PNG requires: 250
                // + 10 gives 4.
                pixels[row + x] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) / 2)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter} is not a PNG filter"),
                };
            }
        }

        if (channels == 4)
        {
            return pixels;
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * 3];
            rgba[(i * 4) + 1] = pixels[(i * 3) + 1];
            rgba[(i * 4) + 2] = pixels[(i * 3) + 2];
            rgba[(i * 4) + 3] = 255;
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
