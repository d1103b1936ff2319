using System.Buffers.Binary;
using ElementHeist.Content.Templates;
using ElementHeist.Desktop.Rendering;
using Raylib_cs;
using EngineColor = ElementHeist.Engine.Color;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// Draws the application icon in code (a gold chest on a dark tile, ringed by the four element colours) and writes
/// it in the forms each desktop wants: PNG for Linux, ICO for Windows, ICNS for macOS. The release script makes
/// them at package time, so no picture is kept in the repository.
/// </summary>
internal static class AppIcon
{
    public const string BaseName = "element-heist";

    /// <summary>Writes element-heist.png (256 px), .ico and .icns into the folder; returns the exit code.</summary>
    public static int Write(string directory, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var sizes = new[] { 16, 32, 48, 128, 256, 512 };
            var pngs = new Dictionary<int, byte[]>();
            foreach (var size in sizes)
            {
                pngs[size] = Png(size);
            }

            File.WriteAllBytes(Path.Combine(directory, BaseName + ".png"), pngs[256]);
            File.WriteAllBytes(Path.Combine(directory, BaseName + ".ico"), Ico([pngs[16], pngs[32], pngs[48], pngs[256]], [16, 32, 48, 256]));
            File.WriteAllBytes(Path.Combine(directory, BaseName + ".icns"), Icns(pngs[128], pngs[256], pngs[512]));
            output.WriteLine($"icons written to {directory}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"element-heist: cannot write the icons into {directory}: {ex.Message}");
            return 1;
        }
    }

    private static unsafe byte[] Png(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        float s = size / 256f;
        int R(float v) => (int)MathF.Round(v * s);

        // A rounded dark tile, so the icon reads on light and dark desktops alike.
        Raylib.ImageDrawRectangle(ref image, R(24), R(8), R(208), R(240), Rgb("#24283a"));
        Raylib.ImageDrawRectangle(ref image, R(8), R(24), R(240), R(208), Rgb("#24283a"));
        foreach (var (cx, cy) in new[] { (24, 24), (232, 24), (24, 232), (232, 232) })
        {
            Raylib.ImageDrawCircle(ref image, R(cx), R(cy), R(16), Rgb("#24283a"));
        }

        // The four elements as dots at the corners: the game's whole rule in one glance.
        var elements = new[] { Palette.Fire, Palette.Water, Palette.Wind, Palette.Earth };
        var corners = new[] { (50, 50), (206, 50), (50, 206), (206, 206) };
        for (int i = 0; i < 4; i++)
        {
            Raylib.ImageDrawCircle(ref image, R(corners[i].Item1), R(corners[i].Item2), Math.Max(1, R(20)), Convert(elements[i]));
        }

        // The treasure chest: body, lid, band and lock.
        Raylib.ImageDrawRectangle(ref image, R(84), R(124), R(88), R(60), Rgb("#a8662a"));
        Raylib.ImageDrawRectangle(ref image, R(78), R(96), R(100), R(30), Rgb("#c67c34"));
        Raylib.ImageDrawRectangle(ref image, R(78), R(122), R(100), R(8), Rgb("#f2c14e"));
        Raylib.ImageDrawRectangle(ref image, R(118), R(114), R(20), R(28), Rgb("#f2c14e"));
        Raylib.ImageDrawRectangle(ref image, R(124), R(124), R(8), R(10), Rgb("#24283a"));

        int length;
        var ext = ".png"u8;
        byte* data;
        fixed (byte* type = ext)
        {
            data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
        }

        var bytes = new ReadOnlySpan<byte>(data, length).ToArray();
        Raylib.MemFree(data);
        Raylib.UnloadImage(image);
        return bytes;
    }

    // ICO with PNG entries: every Windows since Vista reads them, and the SDK embeds the file as it is.
    private static byte[] Ico(byte[][] pngs, int[] sizes)
    {
        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)pngs.Length);
        stream.Write(header);
        int offset = 6 + (16 * pngs.Length);
        Span<byte> entry = stackalloc byte[16];
        for (int i = 0; i < pngs.Length; i++)
        {
            entry.Clear();
            entry[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            entry[1] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            stream.Write(entry);
            offset += pngs[i].Length;
        }

        foreach (var png in pngs)
        {
            stream.Write(png);
        }

        return stream.ToArray();
    }

    // ICNS with PNG entries of 128, 256 and 512 px (types ic07, ic08, ic09).
    private static byte[] Icns(byte[] png128, byte[] png256, byte[] png512)
    {
        var entries = new[] { ("ic07", png128), ("ic08", png256), ("ic09", png512) };
        int total = 8 + entries.Sum(e => 8 + e.Item2.Length);
        using var stream = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        WriteTag(head, "icns", total);
        stream.Write(head);
        foreach (var (type, png) in entries)
        {
            WriteTag(head, type, 8 + png.Length);
            stream.Write(head);
            stream.Write(png);
        }

        return stream.ToArray();
    }

    private static void WriteTag(Span<byte> into, string type, int length)
    {
        for (int i = 0; i < 4; i++)
        {
            into[i] = (byte)type[i];
        }

        BinaryPrimitives.WriteInt32BigEndian(into[4..], length);
    }

    private static Color Rgb(string hex) => Convert(EngineColor.FromHex(hex));

    private static Color Convert(EngineColor c) => Space.ToRaylib(c);
}
