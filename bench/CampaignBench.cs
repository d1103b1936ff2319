using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using ElementHeist.Content.Loading;
using ElementHeist.Desktop.Host;
using ElementHeist.Session;

namespace ElementHeist.Bench;

/// <summary>
/// Plays every shipped level's replays through the play session, as verify and the solver do, and reports per
/// level the time and bytes of a frame and the ratio of game time to wall time. Each replay is played once to warm
/// up, then several times; figures are medians. Bytes are counted on every frame after the first second of a run
/// (steady state), and the frames that allocated anything at all are counted too.
/// </summary>
internal static class CampaignBench
{
    private const int SteadyAfterFrames = 60;

    private static bool ListAllocatingFrames { get; set; }

    private static bool CountCpuTime { get; set; }

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 5;
        // --frames: list every steady frame that allocated, with its bytes, to find what allocates.
        ListAllocatingFrames = args.Contains("--frames");
        // --cpu: time frames by the thread's processor time, which a crowded machine disturbs far less than wall
        // time (a thread waiting for a core is not counted).
        CountCpuTime = args.Contains("--cpu") && !double.IsNaN(CpuTime.ThreadMs());
        // --only WORD: just the replays whose names contain WORD.
        var only = Array.IndexOf(args, "--only") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        // While a background collection runs beside a frame (one a level's build started), the thread's byte count
        // can jump by a few kilobytes, the rest of its allocation quantum, in a frame that made nothing. Collections
        // run blocking here, so a frame's bytes are the game's own.
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        var catalog = LevelCatalog.Embedded;
        var scenes = catalog.CreateBuild();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"campaign: {runs} timed runs per replay after two warm-up passes; medians; collections blocking{(CountCpuTime ? "; thread CPU time" : "")}"));
        Console.WriteLine($"{"replay",-28} {"outcome",-7} {"frames",6} {"µs/frame",9} {"× real",8} {"B/frame",8} {"alloc fr.",9} {"load ms",8} {"end",8}");
        var replays = new List<(LevelEntry Entry, string Name, Replay Replay)>();
        foreach (var entry in catalog.Entries)
        {
            foreach (var name in new[] { entry.WinReplay, entry.LoseReplay })
            {
                if (name is not null && (only is null || name.Contains(only, StringComparison.Ordinal)))
                {
                    replays.Add((entry, name, Replay.Parse(name, catalog.ReadReplay(name))));
                }
            }
        }

        // Two warm-up passes over the whole campaign, so every level is timed with the code tiered up.
        var firsts = new Dictionary<string, RunFigures>();
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var (entry, name, replay) in replays)
            {
                firsts[name] = Play(scenes, entry.BuildIndex, replay, null);
            }
        }

        double totalWall = 0, totalGame = 0;
        long totalFrames = 0, totalBytes = 0, totalSteady = 0, totalAllocFrames = 0;
        foreach (var (entry, name, replay) in replays)
        {
            {
                var first = firsts[name];
                var samples = new List<RunFigures>();
                for (var i = 0; i < runs; i++)
                {
                    samples.Add(Play(scenes, entry.BuildIndex, replay, i == 0 ? name : null));
                }

                foreach (var s in samples)
                {
                    if (s.Outcome != first.Outcome || s.Frames != first.Frames || s.Print != first.Print)
                    {
                        Console.WriteLine($"{name}: runs differ ({s.Outcome} in {s.Frames} against {first.Outcome} in {first.Frames})");
                        return 1;
                    }
                }

                var perFrame = Median(samples, static s => s.FrameSeconds / s.Frames);
                var bytes = Median(samples, static s => s.SteadyBytes / (double)Math.Max(1, s.SteadyFrames));
                var allocFrames = Median(samples, static s => s.AllocatingFrames);
                var load = Median(samples, static s => s.LoadSeconds);
                var real = replay.FixedDeltaTime / perFrame;
                Console.WriteLine(string.Create(c,
                    $"{name,-28} {first.Outcome,-7} {first.Frames,6} {perFrame * 1e6,9:0.0} {real,8:0} {bytes,8:0.0} {allocFrames,9:0} {load * 1e3,8:0.00} {(uint)first.Print,8:x8}"));
                totalWall += perFrame * first.Frames;
                totalGame += first.Frames * (double)replay.FixedDeltaTime;
                totalFrames += first.Frames;
                totalBytes += samples[0].SteadyBytes;
                totalSteady += samples[0].SteadyFrames;
                totalAllocFrames += samples[0].AllocatingFrames;
            }
        }

        Console.WriteLine(string.Create(c,
            $"all: {totalFrames} frames, {totalWall * 1e6 / totalFrames:0.0} µs/frame, {totalGame / totalWall:0} × real time, {totalBytes / (double)Math.Max(1, totalSteady):0.00} B/frame in steady state, {totalAllocFrames} allocating frames"));
        return 0;
    }

    // listAs: the replay's name when its allocating frames are to be listed (the first timed run only).
    private static RunFigures Play(IReadOnlyList<Engine.Scenes.SceneDefinition> scenes, int buildIndex, Replay replay, string? listAs)
    {
        var loadWatch = Stopwatch.StartNew();
        using var run = new HeadlessRun(scenes, buildIndex, replay.Seed, replay.FixedDeltaTime);
        var load = loadWatch.Elapsed.TotalSeconds;
        var total = replay.Frames.Count + run.FramesFor(LevelRunner.DefaultGraceSeconds);
        long steadyBytes = 0;
        var allocating = 0;
        var frames = 0;
        var watch = Stopwatch.StartNew();
        var cpuStart = CountCpuTime ? CpuTime.ThreadMs() / 1000 : 0;
        for (var i = 0; i < total && !run.End.Stopped; i++)
        {
            var frame = i < replay.Frames.Count ? replay.Frames[i] : ReplayFrame.Idle;
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Step(frame);
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (ListAllocatingFrames && listAs is not null && used > 0 && i >= SteadyAfterFrames)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {listAs} frame {i}: {used} B"));
            }

            if (i >= SteadyAfterFrames)
            {
                steadyBytes += used;
                if (used > 0)
                {
                    allocating++;
                }
            }

            frames++;
        }

        var elapsed = CountCpuTime ? (CpuTime.ThreadMs() / 1000) - cpuStart : watch.Elapsed.TotalSeconds;
        // Where the player ended, bit for bit: a change that keeps outcomes but moves anything shows here.
        var player = run.World.FindComponent<Game.Characters.PlayerController>();
        var at = player?.Transform.Position ?? default;
        var print = unchecked((BitConverter.SingleToInt32Bits(at.X) * 73856093) ^ (BitConverter.SingleToInt32Bits(at.Y) * 19349663) ^ (BitConverter.SingleToInt32Bits(at.Z) * 83492791));
        return new RunFigures(run.End.Outcome, frames, elapsed, load, steadyBytes, Math.Max(0, frames - SteadyAfterFrames), allocating, print);
    }

    private static double Median(List<RunFigures> samples, Func<RunFigures, double> pick)
    {
        var values = samples.Select(pick).Order().ToArray();
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[(values.Length / 2) - 1] + values[values.Length / 2]) / 2;
    }

    private readonly record struct RunFigures(LevelOutcome Outcome, int Frames, double FrameSeconds, double LoadSeconds, long SteadyBytes, long SteadyFrames, int AllocatingFrames, int Print);
}
