/*
 * Checks how a build names itself, first through BuildInfo.Describe and then by running the game
 * with --version, and that AppIcon.Write produces well-formed icons. The icon files are read back
 * byte by byte from a temporary folder, following the header layout of each format.
 */
using System.Buffers.Binary;
using ElementHeist.Desktop.Host;
using ElementHeist.Desktop.Tests.Support;

namespace ElementHeist.Desktop.Tests;

/// <summary>What the release packages rely on: a build that names itself, and icons each desktop can read.</summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-release-").FullName;

    /// <summary>
    /// The part after "+" is the commit, cut to 12 characters when longer. Without a "+" the build
    /// counts as local, and a null version reads as 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("0.3.0+0123456789abcdef0123", "linux-x64", "element-heist 0.3.0 (build 0123456789ab, linux-x64)")]
    [InlineData("0.3.0+abc", "win-x64", "element-heist 0.3.0 (build abc, win-x64)")]
    [InlineData("1.2.0-beta", "osx-arm64", "element-heist 1.2.0-beta (local build, osx-arm64)")]
    [InlineData(null, "linux-x64", "element-heist 0.0.0 (local build, linux-x64)")]
    public void TheBuildIsNamedByVersionCommitAndPlatform(string? informational, string runtime, string expected) =>
        Assert.Equal(expected, BuildInfo.Describe(informational, runtime));

    [Fact]
    public void VersionPrintsTheBuildsName()
    {
        var (code, output, _) = GameProcess.Run(TimeSpan.FromSeconds(60), "--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^element-heist \d+\.\d+\.\d+\S* \((build [0-9a-f]+|local build), [a-z0-9-]+\)\s*$", output);
    }

    [Fact]
    public void TheIconsAreWrittenInEachDesktopsFormat()
    {
        Assert.Equal(0, AppIcon.Write(_dir, TextWriter.Null));

        var png = Png.Read(Path.Combine(_dir, "element-heist.png"));
        Assert.Equal((256, 256), (png.Width, png.Height));

        // ICO: a header, then one directory entry per size, each pointing at a whole PNG inside the file.
        var ico = File.ReadAllBytes(Path.Combine(_dir, "element-heist.ico"));
        // Bytes 2 and 3 hold the type, where 1 means icon; the number of images follows at byte 4.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.True(count >= 3);
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the second starts at byte 22. Each
            // holds its image's length at byte 8 and its position in the file at byte 12.
            var entry = ico.AsSpan(6 + (16 * i), 16);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.True(offset + size <= ico.Length);
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, ico.AsSpan(offset, 4).ToArray());
        }

        // ICNS: the magic and a total length that matches the file.
        var icns = File.ReadAllBytes(Path.Combine(_dir, "element-heist.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // ICNS stores its length big-endian, unlike the little-endian fields of ICO, and counts
        // the 8 header bytes in it.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
