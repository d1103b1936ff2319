using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// Plays plans on every core. The game keeps app-wide static state (its level events, the view-model, the pools), so
/// two worlds cannot run side by side in one load context; each worker therefore loads the game's assemblies into an
/// <see cref="AssemblyLoadContext"/> of its own and plays on its own thread. Requests and answers cross as text
/// (<see cref="WorkerEntry"/>, <see cref="AttemptText"/>). Answers come back in the order asked, so the search is as
/// deterministic as with one thread. Workers are made once and re-aimed at each level.
/// </summary>
public sealed class ParallelEvaluator : IPlanEvaluator
{
    private readonly Func<string, string>[] _workers;

    /// <summary>Starts <paramref name="threads"/> workers.</summary>
    public ParallelEvaluator(int threads)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        _workers = new Func<string, string>[threads];
        for (var i = 0; i < threads; i++)
        {
            _workers[i] = StartWorker(i);
        }
    }

    /// <summary>
    /// False in a single-file build, where the game's assemblies are not files that a load context can load again;
    /// the solver then plays on one thread.
    /// </summary>
    public static bool Available => File.Exists(ToolsPath);

    // The assemblies sit beside the app in a normal build (tests, `dotnet run`).
    private static string ToolsPath => Path.Combine(AppContext.BaseDirectory, typeof(WorkerEntry).Assembly.GetName().Name + ".dll");

    /// <summary>Number of workers.</summary>
    public int Threads => _workers.Length;

    /// <summary>Aims every worker at a level of a catalog read from <paramref name="directory"/> (none: the built-in levels).</summary>
    public void Load(string? directory, int buildIndex, int seed)
    {
        var request = string.Create(CultureInfo.InvariantCulture, $"load\n{directory ?? ""}\n{buildIndex}\n{seed}");
        Parallel.For(0, _workers.Length, new ParallelOptions { MaxDegreeOfParallelism = _workers.Length }, i => _workers[i](request));
    }

    /// <inheritdoc/>
    public IReadOnlyList<Attempt> Evaluate(IReadOnlyList<Plan> plans)
    {
        ArgumentNullException.ThrowIfNull(plans);
        return [.. Ask([.. plans.Select(p => "plan\n" + p.Format())]).Select(AttemptText.Read)];
    }

    /// <inheritdoc/>
    public TimingVerdict Timing(Session.Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var runs = TimingVerdict.Delays.Select(d => "win\n" + Session.PersonTiming.AsPerson(replay, d).Format()).ToList();
        return TimingVerdict.FromWins([.. Ask(runs).Select(a => a == "won")]);
    }

    // Hands the requests out to the workers as each gets free; the answers keep the requests' order.
    private string[] Ask(IReadOnlyList<string> requests)
    {
        var answers = new string[requests.Count];
        var next = -1;
        var workers = Math.Min(_workers.Length, requests.Count);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests.Count)
            {
                answers[i] = _workers[w](requests[i]);
            }
        });
        return answers;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // The load contexts stay until the process ends: the game's code cannot be unloaded while its statics hold it.
    }

    private static Func<string, string> StartWorker(int index)
    {
        var context = new WorkerContext(index);
        var tools = context.LoadFromAssemblyPath(ToolsPath);
        var entry = tools.GetType(typeof(WorkerEntry).FullName!, throwOnError: true)!;
        var handle = entry.GetMethod(nameof(WorkerEntry.Handle), BindingFlags.Public | BindingFlags.Static)!;
        return handle.CreateDelegate<Func<string, string>>();
    }

    /// <summary>A load context that loads the game's own assemblies afresh and shares the framework's.</summary>
    private sealed class WorkerContext(int index) : AssemblyLoadContext($"solver-worker-{index}")
    {
        private readonly string _directory = Path.GetDirectoryName(ToolsPath)!;

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var path = Path.Combine(_directory, assemblyName.Name + ".dll");
            return File.Exists(path) && !IsFramework(assemblyName) ? LoadFromAssemblyPath(path) : null;
        }

        private static bool IsFramework(AssemblyName name) =>
            name.Name is { } n && (n.StartsWith("System.", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal) || n == "netstandard" || n == "mscorlib");
    }
}
