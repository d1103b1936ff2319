using System.Text;
using ElementHeist.Desktop.Tests.Support;

namespace ElementHeist.Desktop.Tests;

/// <summary>
/// Damaged saves and settings, each met by a real headless start of the game: it must not crash or hang, must set
/// the damaged file aside (never delete it), must say so, and must keep every value that was still good.
/// </summary>
public sealed class CorruptSavesTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private const string Good = """{"version":1,"values":{"Level":{"type":"int","value":9},"Money":{"type":"int","value":500},"Tutor":{"type":"int","value":0}}}""";

    private readonly string _dir = Directory.CreateTempSubdirectory("element-heist-corrupt-").FullName;

    /// <summary>What a case puts in place of a file, and what the game must make of it.</summary>
    /// <param name="File">"progress.json" or "settings.json".</param>
    /// <param name="Make">Puts the damaged thing at the path.</param>
    /// <param name="SetAside">True when the thing must end up beside it as file.corrupt-*.</param>
    /// <param name="Told">Text the console must show.</param>
    /// <param name="Kept">Money the save must hold after the run (null: no save file expected to be written).</param>
    /// <param name="Regular">False when the thing is no regular file (its bytes are not compared).</param>
    public sealed record Case(string File, Action<string> Make, bool SetAside, string Told, int? Kept, bool Regular = true);

    private static Action<string> Text(string content) => path => System.IO.File.WriteAllText(path, content);

    public static TheoryData<string> Names => [.. Cases.Keys];

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["version as a string"] = new("progress.json", Text("""{"version":"1","values":{}}"""), true, "\"version\" is \"1\", not a whole number", null),
        ["version as a bool"] = new("progress.json", Text("""{"version":true,"values":{}}"""), true, "\"version\" is true", null),
        ["version as null"] = new("progress.json", Text("""{"version":null,"values":{}}"""), true, "\"version\" is null", null),
        ["version as a list"] = new("progress.json", Text("""{"version":[1],"values":{}}"""), true, "\"version\" is [1]", null),
        ["version as an object"] = new("progress.json", Text("""{"version":{},"values":{}}"""), true, "\"version\" is {}", null),
        ["level as a whole float"] = new("progress.json", Text(Good.Replace("\"int\",\"value\":9", "\"float\",\"value\":9", StringComparison.Ordinal)), false, "", null),
        ["level as a fraction"] = new("progress.json", Text(Good.Replace("\"int\",\"value\":9", "\"float\",\"value\":9.5", StringComparison.Ordinal)), true, "\"Level\" should hold a whole number but holds 9.5", 500),
        ["skin index out of range"] = new("progress.json", Text(Good.Replace("}}}", "},\"indexSkin\":{\"type\":\"int\",\"value\":999}}}", StringComparison.Ordinal)), false, "\"indexSkin\" is 999", null),
        ["level at the top"] = new("progress.json", Text(Good.Replace("\"value\":9}", "\"value\":2147483647}", StringComparison.Ordinal)), false, "", null),
        ["truncated"] = new("progress.json", Text(Good[..(Good.Length / 2)]), true, "not valid JSON", null),
        ["flipped byte"] = new("progress.json", path => System.IO.File.WriteAllBytes(path, Flip(Good, 12)), true, "is damaged", null),
        ["empty"] = new("progress.json", Text(""), true, "it is empty", null),
        ["nul bytes"] = new("progress.json", path => System.IO.File.WriteAllBytes(path, new byte[64]), true, "is damaged", null),
        ["a directory"] = new("progress.json", path => Directory.CreateDirectory(path), true, "it is a directory", null, Regular: false),
        ["a FIFO"] = new("progress.json", Fifo.Make, true, "not a regular file", null, Regular: false),
        ["a link to an endless device"] = new("progress.json", path => System.IO.File.CreateSymbolicLink(path, "/dev/zero"), true, "longer than", null, Regular: false),
        ["a dangling link"] = new("progress.json", path => System.IO.File.CreateSymbolicLink(path, path + ".gone"), true, "cannot be read", null, Regular: false),
        ["unreadable"] = new("progress.json", path =>
        {
            System.IO.File.WriteAllText(path, Good);
            if (!OperatingSystem.IsWindows())
            {
                System.IO.File.SetUnixFileMode(path, UnixFileMode.None);
            }
        }, true, "cannot be read", null),
        ["settings damaged"] = new("settings.json", Text("{ \"muted\": tru"), true, "Settings", null),
        ["settings as a FIFO"] = new("settings.json", Fifo.Make, true, "not a regular file", null, Regular: false),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_damaged_save_is_set_aside_told_and_costs_nothing_that_was_good(string name)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var c = Cases[name];
        if (name == "unreadable" && Fifo.IsSuperuser)
        {
            // A superuser reads any file: there is no unreadable file to make.
            return;
        }

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, c.File);
        // The other file is good and must stay as it is.
        var other = Path.Combine(data, c.File == "progress.json" ? "settings.json" : "progress.json");
        var otherContent = c.File == "progress.json" ? "{\n  \"muted\": true\n}" : Good;
        File.WriteAllText(other, otherContent);
        c.Make(path);
        var before = c.Regular && name != "unreadable" ? File.ReadAllBytes(path) : null;

        var (code, output, errors) = GameProcess.Run(Timeout, "--headless", "--frames", "30", "--data-dir", data);

        var said = output + errors;
        Assert.True(code == 0, $"exit {code}\n{said}");
        Assert.Contains("Ran 30 frames", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        Assert.Contains(c.Told, said, StringComparison.Ordinal);
        // The good file keeps what it held (the settings may gain the key bindings the game writes beside it).
        Assert.Contains(c.File == "progress.json" ? "\"muted\": true" : otherContent, File.ReadAllText(other), StringComparison.Ordinal);
        var aside = Directory.GetFileSystemEntries(data, c.File + ".corrupt-*");
        if (c.SetAside)
        {
            var kept = Assert.Single(aside);
            Assert.Single(Warnings(said, c.File));
            if (before is not null)
            {
                Assert.Equal(before, File.ReadAllBytes(kept));
            }
        }
        else
        {
            Assert.Empty(aside);
            Assert.Equal(before, File.ReadAllBytes(path));
        }

        if (c.Kept is { } money)
        {
            Assert.Contains($"\"Money\": {{\n      \"type\": \"int\",\n      \"value\": {money}", File.ReadAllText(path), StringComparison.Ordinal);
        }
    }

    private static IEnumerable<string> Warnings(string said, string file) =>
        said.Split('\n').Where(l => l.Contains(file, StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));

    private static byte[] Flip(string text, int at)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes[at] ^= 0x40;
        return bytes;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
