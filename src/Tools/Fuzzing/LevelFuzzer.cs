using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;
using ElementHeist.Session;

namespace ElementHeist.Tools.Fuzzing;

/// <summary>How a fuzzing run goes.</summary>
/// <param name="Count">Mutations of each file.</param>
/// <param name="Seed">Seed of the run; each file draws from its own source made from it and the file's name.</param>
/// <param name="PlayEvery">Every this many mutations that still read, one is also built and played (0: none).</param>
/// <param name="PlayFrames">Frames such a play lasts.</param>
public sealed record FuzzOptions(int Count, int Seed = 1, int PlayEvery = 25, int PlayFrames = 90);

/// <summary>A mutation that the game did not handle: the reader or the game threw, or an error came without a place.</summary>
/// <param name="File">The file mutated.</param>
/// <param name="Index">Which mutation of it (with the seed, enough to make it again).</param>
/// <param name="Kind">The damage done (<see cref="Mutator.Kinds"/>).</param>
/// <param name="What">What went wrong.</param>
/// <param name="Input">The mutated text.</param>
public sealed record FuzzFinding(string File, int Index, string Kind, string What, string Input);

/// <summary>What the mutations of one file came to.</summary>
public sealed class FuzzFileResult(string file)
{
    public string File { get; } = file;

    public int Mutations { get; internal set; }

    /// <summary>Refused with a fault that names its place.</summary>
    public int Refused { get; internal set; }

    /// <summary>Still read as a valid file.</summary>
    public int Read { get; internal set; }

    /// <summary>Built and played for a few frames.</summary>
    public int Played { get; internal set; }

    public List<FuzzFinding> Findings { get; } = [];

    public TimeSpan Elapsed { get; internal set; }
}

/// <summary>
/// Feeds seeded mutations of every level file and replay of a catalog to the game's readers, and builds and plays
/// a sample of those that still read. A mutation may be refused (that is the point) but must never make a reader
/// or the game throw, and every fault of a level file must name its line and column.
/// </summary>
public static class LevelFuzzer
{
    /// <summary>Fuzzes every level and replay of <paramref name="catalog"/>; one result per file, in build order.</summary>
    public static IReadOnlyList<FuzzFileResult> Run(LevelCatalog catalog, FuzzOptions options, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(options);
        var scenes = new SceneDefinition[catalog.Entries.Count];
        var texts = new List<(LevelEntry Entry, string File, string Text, bool IsReplay)>();
        foreach (var entry in catalog.Entries)
        {
            scenes[entry.BuildIndex] = catalog.Read(entry.BuildIndex).Plan is { } plan
                ? LevelCatalog.SceneOf(plan)
                : new SceneDefinition(entry.Title, static _ => { });
            texts.Add((entry, entry.FileName, catalog.ReadText(entry.FileName), false));
            foreach (var replay in new[] { entry.WinReplay, entry.LoseReplay })
            {
                if (replay is not null)
                {
                    texts.Add((entry, replay, catalog.ReadText(replay), true));
                }
            }
        }

        var levelKeys = texts.Where(static t => !t.IsReplay).SelectMany(static t => Mutator.KeysIn(t.Text)).Distinct(StringComparer.Ordinal).ToArray();
        string[] replayKeys = ["seed", "dt", "scene", "touch", "pause", "restart"];
        var results = new List<FuzzFileResult>();
        foreach (var (entry, file, text, isReplay) in texts)
        {
            var result = isReplay
                ? FuzzReplay(scenes, entry.BuildIndex, file, text, replayKeys, options)
                : FuzzLevel(file, text, levelKeys, options);
            results.Add(result);
            progress?.WriteLine(Describe(result));
        }

        return results;
    }

    /// <summary>One line for a file: how its mutations ended.</summary>
    public static string Describe(FuzzFileResult r) => string.Create(
        CultureInfo.InvariantCulture,
        $"{r.File}: {r.Mutations} mutations, {r.Refused} refused with a place, {r.Read} still read ({r.Played} played), {r.Findings.Count} unhandled ({r.Elapsed.TotalSeconds:0.0} s)");

    /// <summary>The source of a file's mutations: the same seed and file give the same mutations on every machine.</summary>
    public static Random SourceFor(int seed, string file)
    {
        // FNV-1a of the name: string.GetHashCode differs from run to run.
        var hash = 2166136261u;
        foreach (var ch in file)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        return new Random(unchecked((int)hash ^ seed));
    }

    // What became of one mutation: refused or still read; what was wrong with how it was handled; how to play it.
    private readonly record struct Outcome(bool Read, string? Finding = null, Func<int, string?>? Play = null);

    private static FuzzFileResult FuzzLevel(string file, string text, IReadOnlyList<string> keys, FuzzOptions options) =>
        Fuzz(file, text, keys, options, mutated =>
        {
            var read = LevelReader.Read(mutated, file);
            if (read.Plan is { } plan)
            {
                return new Outcome(true, Play: seed => Play([LevelCatalog.SceneOf(plan)], 0, null, options.PlayFrames, seed));
            }

            var unplaced = read.Errors.FirstOrDefault(static e => e.Line <= 0 || e.Column <= 0);
            return new Outcome(false, unplaced.Message is null ? null : $"a fault without a line and column: {unplaced}");
        });

    private static FuzzFileResult FuzzReplay(IReadOnlyList<SceneDefinition> scenes, int buildIndex, string file, string text, IReadOnlyList<string> keys, FuzzOptions options) =>
        Fuzz(file, text, keys, options, mutated =>
        {
            Replay replay;
            try
            {
                replay = Replay.Parse(file, mutated);
            }
            catch (ReplayFormatException ex)
            {
                var unplaced = ex.Line <= 0 && !ex.Fault.StartsWith("the file is empty", StringComparison.Ordinal);
                return new Outcome(false, unplaced ? $"a fault without a line: {ex.Message}" : null);
            }

            var scene = replay.Scene is { } s && s < scenes.Count ? s : buildIndex;
            return new Outcome(true, Play: _ => Play(scenes, scene, replay, options.PlayFrames, replay.Seed));
        });

    private static FuzzFileResult Fuzz(string file, string text, IReadOnlyList<string> keys, FuzzOptions options, Func<string, Outcome> check)
    {
        var result = new FuzzFileResult(file);
        var random = SourceFor(options.Seed, file);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < options.Count; i++)
        {
            var mutated = Mutator.Mutate(text, random, keys, out var kind);
            result.Mutations++;
            void Found(string what) => result.Findings.Add(new FuzzFinding(file, i, kind, what, mutated));
            Outcome outcome;
            try
            {
                outcome = check(mutated);
            }
            catch (Exception ex)
            {
                Found($"the reader threw {ex.GetType().Name}: {ex.Message}");
                continue;
            }

            if (outcome.Finding is { } finding)
            {
                Found(finding);
            }

            if (!outcome.Read)
            {
                result.Refused++;
                continue;
            }

            result.Read++;
            if (options.PlayEvery > 0 && result.Read % options.PlayEvery == 0 && outcome.Play is { } play)
            {
                result.Played++;
                if (play(random.Next()) is { } fault)
                {
                    Found(fault);
                }
            }
        }

        result.Elapsed = clock.Elapsed;
        return result;
    }

    // Builds and plays a scene for a few frames (the replay's, else a random walk with taps); returns what failed, or null.
    private static string? Play(IReadOnlyList<SceneDefinition> scenes, int scene, Replay? replay, int frames, int seed)
    {
        var walk = new Random(seed);
        try
        {
            using var run = new HeadlessRun(scenes, scene, seed, replay?.FixedDeltaTime ?? (1f / 60f));
            var axes = Vector2.Zero;
            for (var f = 0; f < frames; f++)
            {
                ReplayFrame input;
                if (replay is not null)
                {
                    input = f < replay.Frames.Count ? replay.Frames[f] : ReplayFrame.Idle;
                }
                else
                {
                    if (f % 15 == 0)
                    {
                        axes = new Vector2((walk.NextSingle() * 2) - 1, (walk.NextSingle() * 2) - 1);
                    }

                    input = new ReplayFrame(axes, f % 20 == 1, new Vector2(walk.Next(540), walk.Next(960)));
                }

                run.Step(input);
            }

            var errors = GameWorld.ErrorsOf(run.World.Log);
            return errors.Count > 0 ? $"the game logged an error while playing: {errors[0]}" : null;
        }
        catch (LevelFileException ex) when (!ex.Message.Contains("could not be built", StringComparison.Ordinal))
        {
            // Refused when built (a check only the builder makes): handled, not a crash.
            return null;
        }
        catch (Exception ex)
        {
            return $"playing threw {ex.GetType().Name}: {ex.Message}";
        }
    }
}
