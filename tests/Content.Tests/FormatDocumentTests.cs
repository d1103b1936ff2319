/*
 * Holds the level format's README against the code: its first YAML example goes through
 * LevelReader, and the kinds in KindRegistry are looked up in its text. Both tests share the
 * document, read once from the source tree.
 */
using System.Text.RegularExpressions;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Tests.Support;

namespace ElementHeist.Content.Tests;

/// <summary>The level format's document is what level authors work from: its example must load and it must name every setting.</summary>
public partial class FormatDocumentTests
{
    private static readonly string Document = File.ReadAllText(Path.Combine(Repository.Root, "src", "Content", "Levels", "README.md"));

    [Fact]
    public void The_documented_example_reads_without_faults()
    {
        var example = ExampleBlock().Match(Document);
        Assert.True(example.Success, "the document has no yaml example");
        var result = LevelReader.Read(example.Groups[1].Value, "README example");
        Assert.True(result.Ok, string.Join("\n", result.Messages));
        Assert.Empty(result.Warnings);
    }

    [Fact]
    public void Every_kind_and_setting_is_documented()
    {
        foreach (var kind in KindRegistry.Default.Kinds)
        {
            var section = Document.IndexOf($"### `{kind.Name}`", StringComparison.Ordinal);
            Assert.True(section >= 0, $"kind '{kind.Name}' has no section");
            // A section ends at the next heading of the same level or at the end of the document.
            // Without this limit, a setting described only under another kind would pass.
            var end = Document.IndexOf("\n### ", section + 4, StringComparison.Ordinal);
            var text = end < 0 ? Document[section..] : Document[section..end];
            foreach (var setting in kind.Settings)
            {
                Assert.Contains($"`{setting.Name}`", text, StringComparison.Ordinal);
                foreach (var member in setting.Members)
                {
                    Assert.Contains($"`{member.Name}`", text, StringComparison.Ordinal);
                }
            }
        }
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy group stops at the first closing
    /// fence, so group 1 holds one block only.
    /// </summary>
    [GeneratedRegex("```yaml\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExampleBlock();
}
