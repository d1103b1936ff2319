using System.Globalization;
using System.Text;

namespace ElementHeist.Tools.Solver;

/// <summary>What a goal of a plan asks of the player, in the game's own terms.</summary>
public enum GoalKind
{
    /// <summary>Walk over a pickup and carry its element.</summary>
    Take,

    /// <summary>Come within striking reach of a guard, out of its fan where the board allows, until it falls.</summary>
    Strike,

    /// <summary>Pick up a key.</summary>
    Key,

    /// <summary>Walk into a door with its key until it opens.</summary>
    Door,

    /// <summary>Step on a button.</summary>
    Press,

    /// <summary>
    /// Show yourself to a guard, then step out of its sight, so it follows; with a cell given, run on to that cell with
    /// the guard on your trail, to leave it far from its post.
    /// </summary>
    Lure,

    /// <summary>Walk to a cell (a nook to let a patrol pass, a corner to wait round).</summary>
    Hide,

    /// <summary>Reach the chest.</summary>
    Chest,

    /// <summary>Show yourself to a guard, step out of its sight and wait there until its chase takes it into an armed trap.</summary>
    Bait,
}

/// <summary>One goal: what, on which thing (or cell), after standing still for <see cref="Wait"/> seconds.</summary>
public sealed record Goal(GoalKind Kind, int Thing, float Wait = 0f, int Col = 0, int Row = 0)
{
    /// <summary>The goal in words, for progress lines and reports.</summary>
    public string Describe(SolverLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var c = CultureInfo.InvariantCulture;
        var wait = Wait > 0 ? string.Create(c, $"wait {Wait:0.##} s, then ") : "";
        var what = Kind switch
        {
            GoalKind.Take => $"take {level.Things[Thing]}",
            GoalKind.Strike => $"strike {level.Things[Thing]}",
            GoalKind.Key => $"take {level.Things[Thing]}",
            GoalKind.Door => $"open {level.Things[Thing]}",
            GoalKind.Press => $"press {level.Things[Thing]}",
            GoalKind.Lure when (Col, Row) != (0, 0) => string.Create(c, $"lure {level.Things[Thing]} away to column {Col}, row {Row}"),
            GoalKind.Lure => $"lure {level.Things[Thing]}",
            GoalKind.Bait => $"lure {level.Things[Thing]} into a trap",
            GoalKind.Hide => string.Create(c, $"step aside to column {Col}, row {Row}"),
            _ => "reach the chest",
        };
        return wait + what;
    }

    /// <summary>The goal as one word of a plan's text form.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{Kind}:{Thing}:{Wait:R}:{Col}:{Row}");

    /// <summary>Reads a word written by <see cref="Format"/>.</summary>
    public static Goal Parse(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var p = word.Split(':');
        var c = CultureInfo.InvariantCulture;
        return new Goal(Enum.Parse<GoalKind>(p[0]), int.Parse(p[1], c), float.Parse(p[2], c), int.Parse(p[3], c), int.Parse(p[4], c));
    }
}

/// <summary>A plan: goals in order. Its text form carries it to a worker.</summary>
public sealed record Plan(IReadOnlyList<Goal> Goals)
{
    /// <summary>The empty plan.</summary>
    public static Plan Empty { get; } = new([]);

    /// <summary>This plan with one more goal.</summary>
    public Plan Then(Goal goal) => new([.. Goals, goal]);

    /// <summary>The goals as one line of words.</summary>
    public string Format() => string.Join(' ', Goals.Select(g => g.Format()));

    /// <summary>Reads a line written by <see cref="Format"/>.</summary>
    public static Plan Parse(string text) =>
        new([.. (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Goal.Parse)]);

    /// <summary>The plan in words, one goal after another.</summary>
    public string Describe(SolverLevel level)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < Goals.Count; i++)
        {
            if (i > 0)
            {
                sb.Append("; ");
            }

            sb.Append(Goals[i].Describe(level));
        }

        return sb.ToString();
    }
}
