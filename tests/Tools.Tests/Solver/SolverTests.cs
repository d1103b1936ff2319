using System.Diagnostics;
using ElementHeist.Content.Loading;
using ElementHeist.Session;
using ElementHeist.Tools.Solver;

namespace ElementHeist.Tools.Tests.Solver;

/// <summary>The solver wins small levels from their files alone, and says why it cannot win the others.</summary>
public sealed class SolverTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eh-solve-" + Guid.NewGuid().ToString("N"));

    public SolverTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    // A Water guard watches the corridor to the chest, so quick that nobody walks up it alive; from behind it sees
    // nothing. The spawn's dead end passes over Earth (Water's own family, so no use against it): the player has to
    // swap it for the Fire in the far corner, keeping out of striking reach on the way (a strike that fails turns the
    // guard round), then strike from behind.
    private const string Swap = """
        title: Swap
        teaches: Swap an element.
        map: |
          #########
          #...C...#
          ####.####
          ####.####
          ####.####
          ####.####
          #...E...#
          #.......#
          #.......#
          #F......#
          #######W#
          #######P#
          #########
        objects:
          - kind: chest
            at: C
          - kind: enemy
            at: E
            element: Water
            canMove: false
            facing: north
            attackDelay: 0.2
          - kind: pickup
            at: W
            element: Earth
          - kind: pickup
            at: F
            element: Fire
        """;

    // An armed fire wall fills the way; the button that puts it out lies in a side room.
    private const string Button = """
        title: Button
        teaches: Press a button.
        map: |
          #######
          #..C..#
          ###f###
          #B....#
          ###P###
          #######
        objects:
          - kind: chest
            at: C
          - kind: trap
            name: flames
            at: f
            type: FireWall
            armed: true
          - kind: button
            at: B
            traps: [flames]
        """;

    // A red door shuts the chest's room; its key lies in a side room.
    private const string Key = """
        title: Key
        teaches: Open a door.
        map: |
          #######
          #..C..#
          ###d###
          #k....#
          ###P###
          #######
        objects:
          - kind: chest
            at: C
          - kind: door
            at: d
            color: Red
          - kind: key
            at: k
            color: Red
        """;

    private LevelCatalog Folder(params (string Name, string Text)[] levels)
    {
        File.WriteAllText(Path.Combine(_dir, "build.txt"), string.Join('\n', levels.Select(l => l.Name + ".yaml")) + "\n");
        foreach (var (name, text) in levels)
        {
            File.WriteAllText(Path.Combine(_dir, name + ".yaml"), text);
        }

        return LevelCatalog.FromDirectory(_dir);
    }

    [Fact]
    public void A_swap_a_button_and_a_key_are_solved_and_what_is_written_wins_with_a_persons_timing()
    {
        var catalog = Folder(("swap", Swap), ("button", Button), ("key", Key));
        var output = new StringWriter();

        var code = SolveTool.Run(catalog, _dir, [], seconds: 60, seed: 1, threads: 1, output);

        Assert.True(code == 0, output.ToString());
        var scenes = catalog.CreateBuild();
        foreach (var (entry, goal) in catalog.Entries.Zip(new[] { "take the Fire pickup", "press the button", "open the Red door" }))
        {
            var replay = Replay.Load(Path.Combine(_dir, Path.GetFileNameWithoutExtension(entry.FileName) + ".replay"));
            Assert.Equal(LevelOutcome.Won, LevelRunner.Run(scenes, entry.BuildIndex, replay).Outcome);
            Assert.True(PersonTiming.Check(scenes, entry.BuildIndex, replay).Holds, entry.FileName);
            Assert.Contains(goal, output.ToString(), StringComparison.Ordinal);
        }

        Assert.Matches(@"solve: 3 of 3 level\(s\) won", output.ToString());
    }

    [Fact]
    public void The_same_levels_and_seed_give_the_same_replays_on_one_thread_and_with_levels_searched_at_once()
    {
        var catalog = Folder(("swap", Swap), ("button", Button), ("key", Key));
        var one = Path.Combine(_dir, "one");
        var many = Path.Combine(_dir, "many");
        Directory.CreateDirectory(one);
        Directory.CreateDirectory(many);

        Assert.Equal(0, SolveTool.Run(catalog, one, [], 60, 1, threads: 1, TextWriter.Null));
        var output = new StringWriter();
        Assert.Equal(0, SolveTool.Run(catalog, many, [], 60, 1, threads: 2 * SolveTool.LevelsPerThreads, output));

        foreach (var name in new[] { "swap", "button", "key" })
        {
            Assert.Equal(File.ReadAllText(Path.Combine(one, name + ".replay")), File.ReadAllText(Path.Combine(many, name + ".replay")));
        }

        // Each level's progress is one block, whatever order they finish in, and the table keeps the build's order.
        var text = output.ToString();
        var blocks = text.Split("== ")[1..];
        Assert.Equal(3, blocks.Length);
        Assert.All(blocks, b => Assert.Single(b.Split('\n'), l => l.StartsWith("  won:", StringComparison.Ordinal)));
        Assert.Matches(@"(?s) 0  Swap .* 1  Button .* 2  Key ", text);
    }

    // Bait's first win a person can play is short of all the slack, so the search looks a goal deeper for a roomier
    // one, as it does on a quick machine: here each play takes 80 ms, so that first win comes after more than a third
    // of the level's time.
    [Fact]
    public void A_slow_machine_looks_as_deep_as_a_quick_one()
    {
        var catalog = LevelCatalog.Embedded;
        var entry = catalog.Entries.Single(e => e.FileName == "14a-bait.yaml");
        var level = SolverLevel.From(catalog.Read(entry.BuildIndex).Plan!);
        using var pool = new ParallelEvaluator(4);
        var clock = new PlayClock();

        var slowed = new Slowed(pool.For(catalog, entry.BuildIndex, 1, 0), clock, TimeSpan.FromMilliseconds(80));
        var slow = new Search(level, slowed, time: clock).Run(60);

        // The first win that holds came after a third of the time: by seconds the search would not look deeper.
        Assert.InRange(slowed.FirstHeld!.Value.TotalSeconds, 60 / 3.0, 60);
        Assert.False(slow.OutOfTime);
        var first = slow.Wins.First(w => w.PassesTiming);
        Assert.InRange(first.Slack ?? 0, PersonTiming.LeastSlack, PersonTiming.MaxSlack - 0.01);
        Assert.Contains(slow.Wins, w => w.Plan.Goals.Count > first.Plan.Goals.Count);
        Assert.InRange(slow.Seconds, 60 / 3.0, 60);
    }

    // Four workers, timestamps in seconds: the time a level lost is the share of the workers it would have had alone
    // that it lacked while some of its plays waited.
    [Fact]
    public void A_level_beside_others_loses_only_the_share_of_the_workers_it_waited_for()
    {
        var f = Stopwatch.Frequency;
        var share = new WorkerShare(4);
        share.Queue(2, 0);
        Assert.Equal(1.0, share.Lost(1 * f).TotalSeconds, 6);

        // Two wanted, one running: half short. Then both running: nothing lost, as after they end.
        share.Start(2 * f);
        share.Start(4 * f);
        share.End(5 * f);
        share.End(6 * f);
        Assert.Equal(3.0, share.Lost(9 * f).TotalSeconds, 6);

        // Six wanted of four workers, three running: a quarter short.
        share.Queue(6, 10 * f);
        share.Start(10 * f);
        share.Start(10 * f);
        share.Start(10 * f);
        Assert.Equal(4.0, share.Lost(14 * f).TotalSeconds, 6);
    }

    // A clock that moves only when told.
    private sealed class PlayClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Pass(TimeSpan time) => Interlocked.Add(ref _ticks, time.Ticks);
    }

    // Plays as another evaluator does, each play taking as long as given on the clock.
    private sealed class Slowed(IPlanEvaluator inner, PlayClock clock, TimeSpan perPlay) : IPlanEvaluator
    {
        public IReadOnlyList<Attempt> Evaluate(IReadOnlyList<Plan> plans, IReadOnlyList<Attempt?>? prefixes = null, Func<bool>? stop = null) =>
            Took(inner.Evaluate(plans, prefixes, stop), a => a.Count);

        // When the first win that holds with a person's timing came back, on the slow clock.
        public TimeSpan? FirstHeld { get; private set; }

        public IReadOnlyList<TimingVerdict> Timing(IReadOnlyList<Replay> replays, double? wonWith = null)
        {
            // A win the quick check already made at one delay is not played at it again.
            var verdicts = Took(inner.Timing(replays, wonWith), v => v.Count * (TimingVerdict.Delays.Count - (wonWith is null ? 0 : 1)));
            if (FirstHeld is null && verdicts.Any(v => v.Holds))
            {
                FirstHeld = clock.GetElapsedTime(0);
            }

            return verdicts;
        }

        public IReadOnlyList<bool> WinsLate(IReadOnlyList<Replay> replays, double delay) =>
            Took(inner.WinsLate(replays, delay), w => w.Count);

        public IReadOnlyList<bool> Firm(IReadOnlyList<Attempt> attempts, IReadOnlyList<double> delays) =>
            Took(inner.Firm(attempts, delays), f => f.Count * delays.Count);

        public void Dispose() => inner.Dispose();

        private T Took<T>(T answers, Func<T, int> plays)
        {
            clock.Pass(perPlay * plays(answers));
            return answers;
        }
    }

    [Fact]
    public void A_plan_played_on_from_the_input_of_its_first_goals_is_the_plan_played_afresh()
    {
        var catalog = Folder(("key", Key));
        var level = SolverLevel.From(catalog.Read(0).Plan!);
        var scenes = catalog.CreateTolerantBuild();
        var key = level.OfKind(ThingKind.Key).Single().Id;
        var door = level.OfKind(ThingKind.Door).Single().Id;
        var first = Plan.Empty.Then(new Goal(GoalKind.Key, key));
        var whole = first.Then(new Goal(GoalKind.Door, door, Wait: 0.5f)).Then(new Goal(GoalKind.Chest, level.Chest!.Id));

        var prefix = PlanRun.Play(level, scenes, 0, first, seed: 1);
        var afresh = PlanRun.Play(level, scenes, 0, whole, seed: 1);
        var onFrom = PlanRun.Play(level, scenes, 0, whole, seed: 1, prefix);

        Assert.True(prefix.Alive);
        Assert.Equal(LevelOutcome.Won, afresh.Outcome);
        Assert.Equal(afresh.Outcome, onFrom.Outcome);
        Assert.Equal(afresh.Replay.Format(), onFrom.Replay.Format());
    }

    private const string Door = "\n  - kind: door\n    at: d\n    color: Red\n  - kind: key\n    at: k\n    color: Red";
    private const string Guard = "\n  - kind: enemy\n    at: E\n    element: Fire\n    canMove: false\n    facing: north\n    attackDelay: 0.2\n  - kind: pickup\n    at: W\n    element: Wind";

    private const string Watcher = "\n  - kind: enemy\n    at: E\n    element: Fire\n    canMove: false\n    facing: south\n    attackDelay: 0.2";

    // A guard on a ledge across a gap overlooks the only corridor: it cannot be reached, and it sees too far along
    // the corridor to be run past.
    private const string Overlook = "\n  - kind: enemy\n    at: E\n    element: Fire\n    canMove: false\n    facing: west\n    attackDelay: 0.1\n    sight: { rays: 9, angle: 90, distance: 6 }";

    private const string Flames = "\n  - kind: trap\n    name: flames\n    at: f\n    type: FireWall\n    armed: true\n  - kind: button\n    at: B\n    traps: [flames]";

    public static TheoryData<string, string, string> Unwinnable => new()
    {
        { "#######\n  #..C..#\n  #..E..#\n  #.....#\n  #..P..#\n  #######", Watcher, "the player dies before taking a step" },
        { "#######\n  #..C..#\n  #######\n  #..P..#\n  #######", "", "the chest is unreachable" },
        { "#######\n  #.kC..#\n  ###d###\n  #..P..#\n  #######", Door, "the key for the Red door at 'd' lies behind that door" },
        { "#########\n  #...C...#\n  ####.####\n  ####.####\n  ####.####\n  ####.####\n  #...E...#\n  #.......#\n  #.......#\n  #W......#\n  #######P#\n  #########", Guard, "no element on the board beats the Fire guard at 'E', which blocks the only way" },
        { "###########\n  #....C....#\n  #.........#\n  ####.######\n  ####.  ####\n  ####.  E###\n  ####.  ####\n  ####.######\n  ####P######\n  ###########", Overlook, "every way passes through the fan or reach of the Fire guard at 'E', which kills before it can be left" },
        { "#######\n  #.BC..#\n  ###f###\n  #.....#\n  ###P###\n  #######", Flames, "the FireWall 'flames' (at 'f') is armed and stands on the only way to the chest, and every button that switches it lies behind it" },
    };

    [Fact]
    public void A_search_cut_short_by_its_time_says_so_and_how_far_it_got()
    {
        var catalog = Folder(("key", Key));
        var output = new StringWriter();

        var code = SolveTool.Run(catalog, _dir, [], seconds: 0.01, seed: 1, threads: 1, output);

        Assert.Equal(1, code);
        Assert.Contains("no win found in 0.01 s; furthest: ", output.ToString(), StringComparison.Ordinal);
    }

    // A search that ran out of time before it measured its wins (each lost with the least slack) cannot say how
    // much slack the roomiest keeps, only that it is short.
    [Fact]
    public void A_win_only_a_bots_timing_keeps_is_reported_with_its_slack_or_as_short_of_the_least()
    {
        var catalog = Folder(("key", Key));
        var level = SolverLevel.From(catalog.Read(0).Plan!);
        var plan = Plan.Empty.Then(new Goal(GoalKind.Key, level.OfKind(ThingKind.Key).Single().Id))
            .Then(new Goal(GoalKind.Door, level.OfKind(ThingKind.Door).Single().Id)).Then(new Goal(GoalKind.Chest, level.Chest!.Id));
        var won = PlanRun.Play(level, catalog.CreateTolerantBuild(), 0, plan, seed: 1);
        SearchResult Found(params Win[] wins) => new(null, wins, won, plan, [], [], 10, 1, OutOfTime: true);

        var unmeasured = new Win(plan, won, 7.5, null, false, Measured: false);
        Assert.Contains("(the roomiest: par 7.50 s, slack under 0.30 s)", Explain.Why(level, Found(unmeasured), 1), StringComparison.Ordinal);
        Assert.Contains("(the roomiest: par 6.00 s, slack 0.10 s)", Explain.Why(level, Found(unmeasured, new Win(plan, won, 6, 0.1, false)), 1), StringComparison.Ordinal);
        Assert.Contains("(the roomiest: par 7.50 s, slack under 0.30 s)", Explain.Why(level, Found(new Win(plan, won, 6, null, false), unmeasured), 1), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void A_level_that_cannot_be_won_is_explained_in_the_level_makers_terms(string map, string objects, string reason)
    {
        var catalog = Folder(("cave", "title: Cave\nteaches: Nothing.\nmap: |\n  " + map + "\nobjects:\n  - kind: chest\n    at: C" + objects + "\n"));
        var output = new StringWriter();

        var code = SolveTool.Run(catalog, _dir, [], seconds: 5, seed: 1, threads: 1, output);

        Assert.Equal(1, code);
        Assert.Contains(reason, output.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "cave.replay")));
    }
}
