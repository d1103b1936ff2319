using System.Globalization;
using ElementHeist.Game.Characters;
using ElementHeist.Session;

namespace ElementHeist.Tools.Solver;

/// <summary>A win the search found, with how a person fares on it.</summary>
/// <param name="Plan">The goals.</param>
/// <param name="Attempt">The winning run.</param>
/// <param name="Par">Seconds from PLAY to the win.</param>
/// <param name="Slack">The largest extra delay after a late PLAY that still wins; none when a late PLAY loses.</param>
/// <param name="PassesTiming">True when the late PLAY and the hesitant start both win, with at least the slack a shipped level's replay needs.</param>
/// <param name="Measured">False when only the least slack was played, and lost: the slack is then not known, only short.</param>
public sealed record Win(Plan Plan, Attempt Attempt, double Par, double? Slack, bool PassesTiming, bool Measured = true);

/// <summary>What the search came to.</summary>
/// <param name="Best">The win chosen (most slack, then fastest), or none.</param>
/// <param name="Wins">Every win found, in the order found.</param>
/// <param name="Furthest">The living plan that got furthest, for the report of a failure.</param>
/// <param name="FurthestPlan">Its plan.</param>
/// <param name="Deaths">How the player died in the plans tried, with how often, most often first.</param>
/// <param name="Failures">Why goals were given up, with how often.</param>
/// <param name="Plays">Runs of the simulation made.</param>
/// <param name="Seconds">Wall-clock seconds spent.</param>
/// <param name="OutOfTime">True when the time ran out before the search was done.</param>
public sealed record SearchResult(Win? Best, IReadOnlyList<Win> Wins, Attempt? Furthest, Plan? FurthestPlan, IReadOnlyList<(string What, int Count)> Deaths, IReadOnlyList<(string What, int Count)> Failures, int Plays, double Seconds, bool OutOfTime);

/// <summary>
/// The solver's search. It plans in goals the game's rules give (take an element that beats a guard, strike it,
/// take a key, open its door, press a button, lure a guard, step aside, reach the chest), never in joystick moves:
/// each step of the search adds one goal to the most promising plans, plays every candidate in the real simulation
/// from the load (the pilot walks the legs), and keeps those that leave the player alive. A goal on which the
/// player dies is tried again after standing still a while first (waiting out a patrol, or a trap's turn). Among
/// wins it prefers the most slack for a person, then the shortest time. Everything runs in a fixed order, so the
/// same level and seed give the same answer.
/// </summary>
public sealed class Search
{
    /// <summary>Wins short of a person's timing that are loosened (each costs a play per goal and shift, and a timing check per win among them).</summary>
    public const int MaxLoosened = 2;

    /// <summary>Plans kept at each depth.</summary>
    public const int BeamWidth = 6;

    /// <summary>Most goals in a plan.</summary>
    public const int MaxGoals = 16;

    /// <summary>
    /// Plays within which a first win a person can play, short of all the slack, lets the search look one goal
    /// deeper for a roomier one: roughly what a third of the default time affords a level searched beside others on
    /// a quiet machine (60 to 100 plays a second). Counted in plays rather than seconds, so that a slower or busier
    /// machine comes to the same answer.
    /// </summary>
    public const int DeeperWithin = 2000;

    // Seconds within which two deaths count as the same moment.
    private const double SameMoment = 0.1;

    private static readonly float[] PressWaits = [0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 5f, 6f];

    // A person's delays a kept plan must hold with: a small one (a window a bot's timing only just makes, missed
    // by a step of the slack ladder) and the least slack a shipped replay needs.
    private static readonly double[] FirmDelays = [0.1, PersonTiming.LeastSlack];

    private static readonly float[] FirmWaits = [0.5f, 1f, 1.5f, 2f, 3f, 4.5f];

    private static readonly float[] LoosenShifts = [0.3f, 0.6f, -0.3f];

    private static readonly float[] BacktrackWaits = [1f, 2f, 3f, 4.5f];

    private static readonly float[] LatePressWaits = [0f, 1f, 2f];

    private static readonly float[][] WaitRounds = [[1f, 2f, 3.5f], [0.5f, 1.5f, 2.5f, 5f], [4.5f, 6.5f, 8f]];

    private readonly SolverLevel _level;
    private readonly IPlanEvaluator _evaluator;
    private readonly TextWriter? _progress;
    private readonly Dictionary<string, int> _deaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private int _plays;
    private int _loosened;
    private readonly TimeProvider _time;
    private long _started;
    private double _seconds = double.MaxValue;

    /// <summary>
    /// Creates a search of a level played by an evaluator; progress lines go to <paramref name="progress"/>, and
    /// <paramref name="time"/> (the system's by default) times it against its cap.
    /// </summary>
    public Search(SolverLevel level, IPlanEvaluator evaluator, TextWriter? progress = null, TimeProvider? time = null)
    {
        _level = level ?? throw new ArgumentNullException(nameof(level));
        _evaluator = evaluator ?? throw new ArgumentNullException(nameof(evaluator));
        _progress = progress;
        _time = time ?? TimeProvider.System;
    }

    // A plan the search keeps, with the plan it grew from (none for the empty plan), and whether a person playing
    // its input late still lives through it (not yet known: null).
    private sealed record Node(Plan Plan, Attempt Attempt, double Score, Node? Parent = null)
    {
        public bool? Firm { get; set; }
    }

    /// <summary>
    /// Searches for at most <paramref name="seconds"/> of wall-clock time. The time is only a safety stop: what
    /// the search finds within it does not depend on how fast it ran.
    /// </summary>
    public SearchResult Run(double seconds)
    {
        _started = _time.GetTimestamp();
        _seconds = seconds;
        var wins = new List<Win>();
        Node? furthest = null;
        var root = Play([Plan.Empty])[0];
        if (!root.Alive)
        {
            return Result(null, wins, root, Plan.Empty, false);
        }

        var beam = new List<Node> { new(Plan.Empty, root, Score(root.Facts)) { Firm = true } };
        var best = new Dictionary<string, double>(StringComparer.Ordinal) { [root.Facts.StateKey()] = root.Facts.Seconds };
        var outOfTime = false;
        var probed = new HashSet<string>(StringComparer.Ordinal);
        int? lastDepth = null;
        for (var depth = 1; depth <= MaxGoals && beam.Count > 0; depth++)
        {
            if (PastDeadline)
            {
                outOfTime = true;
                break;
            }

            var candidates = new List<(Node From, Goal Goal)>();
            foreach (var node in beam)
            {
                foreach (var goal in Goals(node))
                {
                    candidates.Add((node, goal));
                }
            }

            var survivors = new List<Node>();
            var missed = new List<(Node From, Goal Goal)>();

            // How each goal killed the player when set out at once: who, and how long after it set out.
            var firstDeaths = new Dictionary<(Node, Goal), (string Death, double After)>();
            var pending = candidates;
            for (var round = 0; round <= WaitRounds.Length + 1 && pending.Count > 0; round++)
            {
                var tries = new List<(Node From, Goal Goal)>();
                if (round == 0)
                {
                    foreach (var (from, goal) in pending)
                    {
                        tries.Add((from, goal));

                        // What a trapdoor's press does depends on when it comes (a guard over it or not): each
                        // moment is a plan of its own, not a retry.
                        if (IsTimedPress(goal))
                        {
                            tries.AddRange(PressWaits.Select(w => (from, goal with { Wait = w })));
                        }
                    }
                }
                else if (round <= WaitRounds.Length)
                {
                    // A trapdoor's press has had all its moments already.
                    foreach (var (from, goal) in pending)
                    {
                        foreach (var w in IsTimedPress(goal) ? [] : WaitRounds[round - 1])
                        {
                            tries.Add((from, goal with { Wait = w }));
                        }
                    }
                }
                else
                {
                    // No moment to set out from here is safe: set out from the goal before later instead (a patrol
                    // that sees where that goal ended will have turned by then).
                    foreach (var (node, goal) in pending)
                    {
                        if (node.Parent is not { } parent)
                        {
                            continue;
                        }

                        var last = node.Plan.Goals[^1];
                        foreach (var w in BacktrackWaits)
                        {
                            // Its attempt is the parent's: the goal set out later is steered afresh.
                            var later = node with { Plan = parent.Plan.Then(last with { Wait = last.Wait + w }), Attempt = parent.Attempt, Firm = null };
                            foreach (var pw in IsTimedPress(goal) ? LatePressWaits : [0f])
                            {
                                tries.Add((later, goal with { Wait = pw }));
                            }
                        }
                    }
                }

                // The chest's tries come first: a win with full slack among them spares the rest of the round.
                var again = new List<(Node, Goal)>();
                var changed = new HashSet<(Node, Goal)>();
                var solved = new HashSet<(Node, GoalKind, int, int, int, float)>();
                var roomy = false;
                foreach (var part in new[] { tries.Where(t => t.Goal.Kind == GoalKind.Chest).ToList(), tries.Where(t => t.Goal.Kind != GoalKind.Chest).ToList() })
                {
                    if (part.Count == 0 || roomy || outOfTime)
                    {
                        continue;
                    }

                    var plans = part.Select(t => t.From.Plan.Then(t.Goal)).ToList();
                    var kept = survivors.Count;
                    var results = Play(plans, [.. part.Select(t => t.From.Attempt)]);
                    outOfTime |= results.Count < plans.Count;
                    var found = new List<(Plan, Attempt)>();
                    for (var i = 0; i < results.Count; i++)
                    {
                        var (from, goal) = part[i];
                        var a = results[i];

                        var key = (from, goal.Kind, goal.Thing, goal.Col, goal.Row, goal.Kind == GoalKind.Press ? goal.Wait : 0f);
                        if (a.Outcome == LevelOutcome.Won)
                        {
                            solved.Add(key);
                            found.Add((plans[i], a));
                            continue;
                        }

                        if (a.Alive && a.GoalsDone == plans[i].Goals.Count)
                        {
                            // A trapdoor opened with no guard over it is a moment missed: setting out later from the goal
                            // before may bring the patrol over it.
                            if (IsTimedPress(goal) && round == 0 && !Dropped(from.Attempt.Facts, a.Facts))
                            {
                                missed.Add((from, goal with { Wait = 0 }));
                            }

                            if (solved.Add(key))
                            {
                                var node = new Node(plans[i], a, Score(a.Facts), from);
                                survivors.Add(node);
                                if (furthest is null || node.Score > furthest.Score)
                                {
                                    furthest = node;
                                }
                            }

                            continue;
                        }

                        // Only a goal the player dies on, or that a guard's turn spoilt, is worth trying later.
                        var retry = (from, goal with { Wait = 0 });
                        if (a.Death is { } death)
                        {
                            again.Add(retry);
                            var after = a.Seconds - from.Attempt.Seconds - goal.Wait;
                            if (round == 0)
                            {
                                firstDeaths.TryAdd(retry, (death, after));
                            }

                            // A wait that only put off the same death by as long (the same guard, as long after
                            // setting out) met a board that stood still meanwhile: longer waits meet it too.
                            if (round == 0 || !firstDeaths.TryGetValue(retry, out var first) || first.Death != death || Math.Abs(first.After - after) > SameMoment)
                            {
                                changed.Add(retry);
                            }
                        }
                        else if (a.Failure?.Contains("did not", StringComparison.Ordinal) == true && !Unmoved(goal))
                        {
                            again.Add(retry);
                            changed.Add(retry);
                        }
                    }

                    if (part[0].Goal.Kind != GoalKind.Chest && !outOfTime)
                    {
                        outOfTime |= !TryChest(survivors.Skip(kept), probed, found);
                    }

                    foreach (var win in Judge(found))
                    {
                        wins.Add(win);
                        if (!win.PassesTiming && !wins.Any(w => w.PassesTiming) && _loosened < MaxLoosened)
                        {
                            _loosened++;
                            wins.AddRange(Loosen(win));
                        }
                    }

                    // A win with all the slack a person can use needs no more tries at this depth.
                    roomy = wins.Any(w => w.PassesTiming && w.Slack >= PersonTiming.MaxSlack - 1e-9);
                }

                if (roomy)
                {
                    break;
                }

                pending = [.. again.Distinct().Where(t => (round >= WaitRounds.Length || changed.Contains(t)) && !solved.Contains((t.Item1, t.Item2.Kind, t.Item2.Thing, t.Item2.Col, t.Item2.Row, 0f)))];
                if (round == WaitRounds.Length)
                {
                    pending = [.. pending.Concat(missed).Distinct()];
                }

                if (PastDeadline)
                {
                    outOfTime = true;
                    break;
                }
            }

            // A win with all the slack a person can use ends the search; a tighter one lets it look one goal deeper
            // for a roomier win.
            if (outOfTime || wins.Any(w => w.PassesTiming && w.Slack >= PersonTiming.MaxSlack - 1e-9))
            {
                break;
            }

            // ...but only when that win came early in the search.
            if (wins.Any(w => w.PassesTiming))
            {
                lastDepth ??= _plays <= DeeperWithin ? depth + 1 : depth;
            }

            if (depth >= lastDepth)
            {
                break;
            }

            // Keep the best plans, one per state of the board (the fastest to reach it), those a person can play
            // late first.
            var next = new List<Node>();
            var ordered = survivors.OrderByDescending(n => n.Score).ThenBy(n => n.Attempt.Facts.Seconds).ToList();
            var picked = Distinct(ordered, best, BeamWidth);
            Firm(picked);
            var shaky = picked.Count(n => n.Firm != true);
            if (shaky > 0)
            {
                // As many more as are too tight, and the tight ones' last goals set out later.
                var more = Distinct(ordered, best, BeamWidth + shaky).Skip(picked.Count).ToList();
                Firm(more);
                picked.AddRange(more);
                picked.AddRange(FirmUp(picked));
            }

            foreach (var node in Distinct(picked.OrderByDescending(n => n.Firm == true).ThenByDescending(n => n.Score).ThenBy(n => n.Attempt.Facts.Seconds), best, BeamWidth))
            {
                best[node.Attempt.Facts.StateKey()] = node.Attempt.Facts.Seconds;
                next.Add(node);
            }

            beam = next;
            if (beam.Count > 0)
            {
                Say(string.Create(CultureInfo.InvariantCulture, $"  depth {depth}: {candidates.Count} goal(s) tried, {_plays} plays so far, best: {beam[0].Plan.Describe(_level)}"));
            }
        }

        var chosen = wins.Where(w => w.PassesTiming).OrderByDescending(w => w.Slack ?? -1).ThenBy(w => w.Par).FirstOrDefault();
        if (chosen is null && wins.Any(w => !w.Measured) && !PastDeadline)
        {
            // The report of a level won only with a bot's timing gives the roomiest win's slack, time allowing (each
            // costs a whole ladder of plays).
            var measured = new Queue<Win>(Judge([.. wins.Where(w => !w.Measured).Select(w => (w.Plan, w.Attempt))], quick: false));
            wins = [.. wins.Select(w => w.Measured ? w : measured.Dequeue())];
        }

        return Result(chosen, wins, furthest?.Attempt, furthest?.Plan, outOfTime);
    }

    /// <summary>
    /// Tries the chest at once from each plan just kept that can reach it, once per state of the board: a roomy win
    /// there ends the level before the goals that died beside that plan are tried again, a depth sooner. The wins go
    /// into <paramref name="found"/>; false when the time ran out first.
    /// </summary>
    private bool TryChest(IEnumerable<Node> kept, HashSet<string> probed, List<(Plan, Attempt)> found)
    {
        if (_level.Chest is not { } chest)
        {
            return true;
        }

        // A board state tried before is not measured for reach again.
        var from = kept.Where(n => n.Attempt.Facts.StateKey() is var key && !probed.Contains(key)
            && Reach.From(_level, n.Attempt.Facts).Reaches(chest.Cell) && probed.Add(key)).ToList();
        if (from.Count == 0)
        {
            return true;
        }

        var plans = from.Select(n => n.Plan.Then(new Goal(GoalKind.Chest, chest.Id))).ToList();
        var results = Play(plans, [.. from.Select(n => n.Attempt)]);
        found.AddRange(results.Select((a, i) => (plans[i], a)).Where(f => f.a.Outcome == LevelOutcome.Won));
        return results.Count == plans.Count;
    }

    // The first plans of an order, one per state of the board, that reach a state no faster than a plan kept before.
    private static List<Node> Distinct(IEnumerable<Node> ordered, Dictionary<string, double> best, int count)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var picked = new List<Node>();
        foreach (var node in ordered)
        {
            var key = node.Attempt.Facts.StateKey();
            if ((best.TryGetValue(key, out var t) && t <= node.Attempt.Facts.Seconds + 1e-6) || !seen.Add(key))
            {
                continue;
            }

            picked.Add(node);
            if (picked.Count == count)
            {
                break;
            }
        }

        return picked;
    }

    /// <summary>
    /// For every plan judged too tight for a person whose last goal alone made it so (its parent is firm), tries
    /// that goal again set out a little later: a patrol's corridor crossed at the last safe moment for a bot is
    /// crossed with room to spare a moment after, a trapdoor pressed as the guard arrives is pressed with it well
    /// over. Returns the firm plans so found.
    /// </summary>
    private List<Node> FirmUp(List<Node> nodes)
    {
        var tries = new List<(Node From, Goal Goal)>();
        foreach (var node in nodes)
        {
            if (node.Firm == false && node.Parent is { Firm: true } parent)
            {
                var last = node.Plan.Goals[^1];
                tries.AddRange(FirmWaits.Select(w => (parent, last with { Wait = last.Wait + w })));
            }
        }

        if (tries.Count == 0 || PastDeadline)
        {
            return [];
        }

        var plans = tries.Select(t => t.From.Plan.Then(t.Goal)).ToList();
        var results = Play(plans, [.. tries.Select(t => t.From.Attempt)]);
        var found = new List<Node>();
        for (var i = 0; i < results.Count; i++)
        {
            if (results[i] is { Alive: true } a && a.GoalsDone == plans[i].Goals.Count)
            {
                found.Add(new Node(plans[i], a, Score(a.Facts), tries[i].From));
            }
        }

        Firm(found);
        return [.. found.Where(n => n.Firm == true)];
    }

    // Sets whether each plan is firm: a plan grown from a fragile one is fragile too, as its parent's input is in it.
    private void Firm(List<Node> nodes)
    {
        var ask = new List<Node>();
        foreach (var node in nodes)
        {
            if (node.Firm is null)
            {
                if (node.Parent is { Firm: false })
                {
                    node.Firm = false;
                }
                else
                {
                    ask.Add(node);
                }
            }
        }

        if (ask.Count == 0 || PastDeadline)
        {
            return;
        }

        var firm = _evaluator.Firm([.. ask.Select(n => n.Attempt)], FirmDelays);
        _plays += ask.Count * FirmDelays.Length;
        for (var i = 0; i < ask.Count; i++)
        {
            ask[i].Firm = firm[i];
        }
    }

    private SearchResult Result(Win? best, List<Win> wins, Attempt? furthest, Plan? furthestPlan, bool outOfTime) =>
        new(best, wins, furthest, furthestPlan, Ranked(_deaths), Ranked(_failures), _plays, _time.GetElapsedTime(_started).TotalSeconds, outOfTime);

    private static List<(string, int)> Ranked(Dictionary<string, int> counts) =>
        [.. counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value))];

    // Judges wins by a person's timing. A quick judging first plays each win once with the least slack a shipped
    // replay needs: most wins a bot's timing found lose there, and need no more.
    private List<Win> Judge(IReadOnlyList<(Plan Plan, Attempt Attempt)> found, bool quick = true)
    {
        var c = CultureInfo.InvariantCulture;
        var roomy = Enumerable.Repeat(true, found.Count).ToArray();
        if (quick && found.Count > 0)
        {
            roomy = [.. _evaluator.WinsLate([.. found.Select(f => f.Attempt.Replay)], PersonTiming.LeastSlack)];
            _plays += found.Count;
        }

        var measure = Enumerable.Range(0, found.Count).Where(i => roomy[i]).ToList();
        // The quick judging's play is one of the ladder's: it is not played again.
        var timings = measure.Count == 0 ? [] : _evaluator.Timing([.. measure.Select(i => found[i].Attempt.Replay)], quick ? PersonTiming.LeastSlack : null);
        _plays += measure.Count * (TimingVerdict.Delays.Count - (quick ? 1 : 0));
        var wins = new List<Win>(found.Count);
        for (var i = 0; i < found.Count; i++)
        {
            var (plan, attempt) = found[i];
            var k = measure.IndexOf(i);
            var win = k < 0
                ? new Win(plan, attempt, attempt.Seconds, null, false, Measured: false)
                : new Win(plan, attempt, attempt.Seconds, timings[k].Slack, timings[k].Holds && timings[k].Slack >= PersonTiming.LeastSlack - 1e-9);
            var slack = !win.Measured ? string.Create(c, $"under {PersonTiming.LeastSlack:0.00} s") : win.Slack is { } s ? s.ToString("0.00", c) + " s" : "none";
            Say(string.Create(c, $"  win in {win.Par:0.00} s, slack {slack}{(win.PassesTiming ? "" : " (fails a person's timing)")}: {plan.Describe(_level)}"));
            wins.Add(win);
        }

        return wins;
    }

    // Plays the plans in batches, and stops between batches once the deadline has passed: the answers may then be
    // fewer than the plans (the first ones, in order).
    /// <summary>
    /// A win that only a bot's timing keeps, played again with one goal set out a little later or sooner: a person's
    /// hesitation often needs no more than that. The wins among them, judged as any other.
    /// </summary>
    private List<Win> Loosen(Win win)
    {
        var variants = new List<Plan>();
        var goals = win.Plan.Goals;
        for (var g = 0; g < goals.Count; g++)
        {
            foreach (var shift in LoosenShifts)
            {
                if (goals[g].Wait + shift >= 0)
                {
                    var changed = goals.ToArray();
                    changed[g] = goals[g] with { Wait = goals[g].Wait + shift };
                    variants.Add(new Plan(changed));
                }
            }
        }

        var results = Play(variants);
        return Judge([.. results.Select((a, i) => (variants[i], a)).Where(f => f.a.Outcome == LevelOutcome.Won)]);
    }

    private IReadOnlyList<Attempt> Play(IReadOnlyList<Plan> plans, IReadOnlyList<Attempt?>? prefixes = null)
    {
        var results = _evaluator.Evaluate(plans, prefixes, () => PastDeadline);
        _plays += results.Count;
        foreach (var a in results)
        {
            if (a.Death is { } d)
            {
                _deaths[d] = _deaths.GetValueOrDefault(d) + 1;
            }

            if (a.Failure is { } f)
            {
                _failures[f] = _failures.GetValueOrDefault(f) + 1;
            }
        }

        return results;
    }

    // A guard with no round that did not notice the player showing itself will not after a wait either: it looks the
    // same way until something draws it.
    private bool Unmoved(Goal goal) =>
        goal.Kind is GoalKind.Lure && goal.Thing >= 0 && !_level.Things[goal.Thing].Moves;

    // Whether a guard fell between two boards.
    private bool Dropped(Facts before, Facts after) =>
        _level.OfKind(ThingKind.Enemy).Any(e => after.Done[e.Id] && !before.Done[e.Id]);

    private bool IsTimedPress(Goal goal) => goal.Kind == GoalKind.Press && _level.Things[goal.Thing].Switches.Any(t => _level.Things[t].IsHole);

    private bool PastDeadline => Spent > _seconds;

    // The search's own time: not the time its plays waited for workers busy with another level's.
    private double Spent => (_time.GetElapsedTime(_started) - _evaluator.Queued).TotalSeconds;

    private void Say(string line) => _progress?.WriteLine(line);

    /// <summary>The goals worth trying after a plan, from what its board looks like.</summary>
    private IEnumerable<Goal> Goals(Node node)
    {
        var facts = node.Attempt.Facts;
        var level = _level;
        var reach = Reach.From(level, facts);
        var used = node.Plan.Goals;
        var living = level.OfKind(ThingKind.Enemy).Where(e => !facts.Done[e.Id]).ToList();
        if (level.Chest is { } chest && reach.Reaches(chest.Cell))
        {
            yield return new Goal(GoalKind.Chest, chest.Id);
        }

        foreach (var e in living)
        {
            if (BattleElements.CheckElement(e.Element, facts.Element) && reach.Near(e.Cell))
            {
                yield return new Goal(GoalKind.Strike, e.Id);
            }
        }

        foreach (var p in level.OfKind(ThingKind.Pickup))
        {
            if (!facts.Done[p.Id] && p.Element != facts.Element && living.Any(e => BattleElements.CheckElement(e.Element, p.Element)) && reach.Reaches(p.Cell))
            {
                yield return new Goal(GoalKind.Take, p.Id);
            }
        }

        foreach (var k in level.OfKind(ThingKind.Key))
        {
            if (!facts.Done[k.Id] && reach.Reaches(k.Cell))
            {
                yield return new Goal(GoalKind.Key, k.Id);
            }
        }

        foreach (var d in level.OfKind(ThingKind.Door))
        {
            if (!facts.Done[d.Id] && facts.Keys.Contains(d.Color) && reach.Reaches(d.Cell))
            {
                yield return new Goal(GoalKind.Door, d.Id);
            }
        }

        foreach (var b in level.OfKind(ThingKind.Button))
        {
            if (used.Count(g => g.Kind == GoalKind.Press && g.Thing == b.Id) < 2 && reach.Reaches(b.Cell))
            {
                yield return new Goal(GoalKind.Press, b.Id);
            }
        }

        var armed = level.OfKind(ThingKind.Trap).Any(t => facts.Done[t.Id]);
        foreach (var e in living)
        {
            if (e.Element == TypeOfElement.Empty || !reach.InSightOf(e))
            {
                continue;
            }

            if (!used.Any(g => g.Kind == GoalKind.Lure && g.Thing == e.Id))
            {
                yield return new Goal(GoalKind.Lure, e.Id);

                // A guard with no patrol stays where it loses the player: lead it far from its post.
                if (!e.Moves)
                {
                    foreach (var (c, r) in FarFrom(e, facts, reach))
                    {
                        yield return new Goal(GoalKind.Lure, e.Id, 0f, c, r);
                    }
                }
            }

            // A guard on the player's trail walks into whatever trap lies between: worth trying while one is armed.
            if (armed && !used.Any(g => g.Kind == GoalKind.Bait && g.Thing == e.Id))
            {
                yield return new Goal(GoalKind.Bait, e.Id);
            }
        }

        if (living.Count > 0 && used.Count(g => g.Kind == GoalKind.Hide) < 2)
        {
            foreach (var (c, r) in reach.Nooks(facts.Cell, 3))
            {
                yield return new Goal(GoalKind.Hide, -1, 0f, c, r);
            }
        }
    }

    /// <summary>
    /// Where to lead a standing guard: the reachable cell farthest from its post by walking, and the farthest well away
    /// from that one (the other end of a ring of rooms).
    /// </summary>
    private List<(int Col, int Row)> FarFrom(Thing guard, Facts facts, Reach reach)
    {
        var level = _level;
        var fromGuard = Reach.Build(level, guard.Cell, (c, r) => Reach.BlockedBy(level, facts.Done, c, r));
        var cells = new List<(int D, int C, int R)>();
        for (var r = 0; r < level.Map.Depth; r++)
        {
            for (var c = 0; c < level.Map.Width; c++)
            {
                if (reach.Reaches((c, r)) && fromGuard.Distance((c, r)) is { } d && !level.Things.Any(t => t.Kind != ThingKind.Pickup && t.Cells.Contains((c, r))))
                {
                    cells.Add((d, c, r));
                }
            }
        }

        var far = new List<(int, int)>();
        foreach (var (_, c, r) in cells.OrderByDescending(x => x.D).ThenBy(x => x.R).ThenBy(x => x.C))
        {
            if (far.All(f => Math.Abs(f.Item1 - c) + Math.Abs(f.Item2 - r) > 8))
            {
                far.Add((c, r));
                if (far.Count == 2)
                {
                    break;
                }
            }
        }

        return far;
    }

    /// <summary>How promising a board is: guards down, doors open, keys and a useful element held, the chest near.</summary>
    private double Score(Facts facts)
    {
        var level = _level;
        double score = 0;
        var living = level.OfKind(ThingKind.Enemy).Where(e => !facts.Done[e.Id]).ToList();
        foreach (var t in level.Things)
        {
            if (!facts.Done[t.Id])
            {
                continue;
            }

            score += t.Kind switch
            {
                ThingKind.Enemy => 30,
                ThingKind.Door => 25,
                ThingKind.Key => 10,
                _ => 0,
            };
        }

        if (living.Any(e => BattleElements.CheckElement(e.Element, facts.Element)))
        {
            score += 6;
        }

        var reach = Reach.From(level, facts);
        if (level.Chest is { } chest)
        {
            score += reach.Distance(chest.Cell) is { } d ? 40 - d : 0;
        }

        return score - (0.2 * facts.Seconds);
    }
}
