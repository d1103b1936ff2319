using System.Globalization;
using ElementHeist.Content.Loading;
using ElementHeist.Session;

namespace ElementHeist.Tools.Authoring;

/// <summary>
/// Remakes level replays from their routes: for each level of a folder's build that has a <c>name.route</c> (and
/// <c>name.lose.route</c>), authors the replay, checks that a win route wins and a lose route loses, plays the
/// written replay back to make sure it gives the same end, and writes <c>name.replay</c> (<c>name.lose.replay</c>)
/// beside the level.
/// </summary>
public static class AuthorTool
{
    /// <summary>Extension of a winning route.</summary>
    public const string RouteExtension = ".route";

    /// <summary>Extension of a losing route.</summary>
    public const string LoseRouteExtension = ".lose.route";

    /// <summary>
    /// Authors the replays of the levels named in <paramref name="only"/> (file names with or without ".yaml"; all
    /// levels with routes when empty). Returns 0 when every replay came out as its route intends, 1 otherwise.
    /// </summary>
    public static int Run(string levelsDirectory, IReadOnlyCollection<string> only, TextWriter output, bool verbose = false)
    {
        ArgumentNullException.ThrowIfNull(levelsDirectory);
        ArgumentNullException.ThrowIfNull(only);
        ArgumentNullException.ThrowIfNull(output);
        if (!Directory.Exists(levelsDirectory))
        {
            output.WriteLine($"{levelsDirectory}: no such folder (run from the repository root, or name the levels folder)");
            return 1;
        }

        var catalog = LevelCatalog.FromDirectory(levelsDirectory);
        if (!catalog.Ok)
        {
            foreach (var message in catalog.AllMessages())
            {
                output.WriteLine(message);
            }

            return 1;
        }

        var wanted = new HashSet<string>(only.Select(static n => Path.GetFileName(n.EndsWith(".yaml", StringComparison.Ordinal) ? n : n + ".yaml")), StringComparer.Ordinal);
        var missing = new HashSet<string>(wanted, StringComparer.Ordinal);
        var scenes = catalog.CreateBuild();
        var failures = 0;
        var done = 0;
        foreach (var entry in catalog.Entries)
        {
            if (wanted.Count > 0 && !wanted.Contains(entry.FileName))
            {
                continue;
            }

            missing.Remove(entry.FileName);

            var plan = catalog.Read(entry.BuildIndex).Plan!;
            var stem = Path.Combine(levelsDirectory, Path.GetFileNameWithoutExtension(entry.FileName));
            foreach (var (routeExt, replayExt, expected) in new[]
            {
                (RouteExtension, ".replay", LevelOutcome.Won),
                (LoseRouteExtension, ".lose.replay", LevelOutcome.Lost),
            })
            {
                var routePath = stem + routeExt;
                if (!File.Exists(routePath))
                {
                    continue;
                }

                done++;
                if (!AuthorOne(scenes, entry, plan.Map, routePath, stem + replayExt, expected, output, verbose))
                {
                    failures++;
                }
            }
        }

        foreach (var name in missing)
        {
            output.WriteLine($"{name}: not in the build order");
            failures++;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{done} route(s) played, {failures} failure(s)"));
        return failures == 0 ? 0 : 1;
    }

    private static bool AuthorOne(IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, LevelEntry entry, BoardMap map, string routePath, string replayPath, LevelOutcome expected, TextWriter output, bool verbose)
    {
        var name = Path.GetFileName(routePath);
        Route route;
        try
        {
            route = Route.Load(routePath);
        }
        catch (RouteFormatException ex)
        {
            output.WriteLine(ex.Message);
            return false;
        }

        AuthorResult result;
        try
        {
            result = RouteAuthor.Author(scenes, entry.BuildIndex, map, route, routePath);
        }
        catch (RouteFormatException ex)
        {
            output.WriteLine(ex.Message);
            return false;
        }

        if (verbose || result.Outcome != expected)
        {
            output.Write(result.Report);
        }

        if (result.Outcome != expected)
        {
            output.WriteLine($"{name}: {result.Outcome} after {result.Frames} frames, expected {expected}; replay not written");
            return false;
        }

        // The replay is what ships: play it back through the runner to be sure it ends the same way.
        var check = LevelRunner.Run(scenes, entry.BuildIndex, result.Replay);
        if (check.Outcome != expected)
        {
            output.WriteLine($"{name}: the recorded replay played back {check.Outcome}, expected {expected}; replay not written");
            return false;
        }

        result.Replay.Save(replayPath);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(replayPath)}: {expected} in {check.Frames} frames ({check.Seconds:0.0} s)"));
        return true;
    }
}
