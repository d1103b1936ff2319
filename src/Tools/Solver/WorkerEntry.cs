using System.Globalization;
using System.Text;
using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Session;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// The far side of a <see cref="ParallelEvaluator"/> worker: it runs inside a load context of its own, so the game's
/// static state (the level events, the view-model, the pools) is its own too, and answers requests as text: load a
/// level, play a plan, check a replay's timing.
/// </summary>
public static class WorkerEntry
{
    private static SolverLevel? _level;
    private static IReadOnlyList<SceneDefinition>? _scenes;
    private static int _buildIndex;
    private static int _seed;

    /// <summary>Answers one request; see <see cref="ParallelEvaluator"/> for the words.</summary>
    public static string Handle(string request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var newline = request.IndexOf('\n', StringComparison.Ordinal);
        var verb = newline < 0 ? request : request[..newline];
        var body = newline < 0 ? "" : request[(newline + 1)..];
        switch (verb)
        {
            case "load":
            {
                var p = body.Split('\n');
                var catalog = p[0].Length == 0 ? LevelCatalog.Embedded : LevelCatalog.FromDirectory(p[0]);
                _buildIndex = int.Parse(p[1], CultureInfo.InvariantCulture);
                _seed = int.Parse(p[2], CultureInfo.InvariantCulture);
                _level = SolverLevel.From(catalog.Read(_buildIndex).Plan!);
                _scenes = catalog.CreateTolerantBuild();
                return "ok";
            }

            case "plan":
                return AttemptText.Write(PlanRun.Play(_level!, _scenes!, _buildIndex, Plan.Parse(body), _seed));
            default:
                return PersonTiming.IsCleanWin(LevelRunner.Run(_scenes!, _buildIndex, Replay.Parse("replay", body))) ? "won" : "not won";
        }
    }
}

/// <summary>An <see cref="Attempt"/> as text, to cross from a worker's load context to the search's.</summary>
public static class AttemptText
{
    private const string ReplayMark = "--replay--";

    /// <summary>Writes an attempt.</summary>
    public static string Write(Attempt a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var c = CultureInfo.InvariantCulture;
        var f = a.Facts;
        var sb = new StringBuilder();
        sb.Append(c, $"{a.Outcome}\n{a.GoalsDone}\n{a.Frames}\n{a.Seconds:R}\n{a.Death ?? "-"}\n{a.Failure ?? "-"}\n");
        sb.Append(c, $"{f.Cell.Col} {f.Cell.Row} {(int)f.Element} {f.PlayerDead} {f.Seconds:R}\n");
        sb.Append(string.Join(',', f.Keys.Select(k => ((int)k).ToString(c)))).Append('\n');
        sb.Append(string.Concat(f.Done.Select(d => d ? '1' : '0'))).Append('\n');
        sb.Append(ReplayMark).Append('\n').Append(a.Replay.Format());
        return sb.ToString();
    }

    /// <summary>Reads what <see cref="Write"/> wrote.</summary>
    public static Attempt Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var c = CultureInfo.InvariantCulture;
        var mark = text.IndexOf(ReplayMark, StringComparison.Ordinal);
        var head = text[..mark].Split('\n');
        var replay = Replay.Parse("replay", text[(mark + ReplayMark.Length + 1)..]);
        var fp = head[6].Split(' ');
        var keys = head[7].Length == 0 ? [] : head[7].Split(',').Select(k => (DoorType)int.Parse(k, c)).ToArray();
        var facts = new Facts(
            (int.Parse(fp[0], c), int.Parse(fp[1], c)),
            (TypeOfElement)int.Parse(fp[2], c),
            keys,
            [.. head[8].Select(ch => ch == '1')],
            bool.Parse(fp[3]),
            double.Parse(fp[4], c));
        return new Attempt(
            Enum.Parse<LevelOutcome>(head[0]),
            int.Parse(head[1], c),
            int.Parse(head[2], c),
            double.Parse(head[3], c),
            facts,
            head[4] == "-" ? null : head[4],
            head[5] == "-" ? null : head[5],
            replay);
    }
}
