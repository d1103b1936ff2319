using ElementHeist.Content.Loading;
using ElementHeist.Tools.Fuzzing;

namespace ElementHeist.Tools.Tests.Fuzzing;

/// <summary>A small fixed sample of the fuzzer over the shipped levels and replays; the full run is the fuzz command.</summary>
public sealed class FuzzSampleTests
{
    [Fact]
    public void Mutated_levels_and_replays_are_refused_with_a_place_or_read_and_never_crash()
    {
        var results = LevelFuzzer.Run(LevelCatalog.Embedded, new FuzzOptions(Count: 80, Seed: 14, PlayEvery: 20));

        Assert.Equal(LevelCatalog.Embedded.Entries.Count, results.Count(static r => r.File.EndsWith(".yaml", StringComparison.Ordinal)));
        Assert.All(results, static r => Assert.Equal(80, r.Mutations));
        var findings = results.SelectMany(static r => r.Findings).Select(static f => $"{f.File} #{f.Index} ({f.Kind}): {f.What}").ToList();
        Assert.True(findings.Count == 0, string.Join("\n", findings));
        // The sample does reach both ends: most mutations are refused, some still read and are played.
        Assert.True(results.Sum(static r => r.Refused) > results.Sum(static r => r.Read));
        Assert.True(results.Sum(static r => r.Played) > 0);
    }

    [Fact]
    public void The_same_seed_makes_the_same_mutations()
    {
        var text = LevelCatalog.Embedded.ReadText("tutorial.yaml");
        string[] keys = ["kind", "at"];
        var a = LevelFuzzer.SourceFor(7, "tutorial.yaml");
        var b = LevelFuzzer.SourceFor(7, "tutorial.yaml");
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(Mutator.Mutate(text, a, keys, out var kindA), Mutator.Mutate(text, b, keys, out var kindB));
            Assert.Equal(kindA, kindB);
        }
    }
}
