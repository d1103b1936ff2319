using System.Globalization;
using ElementHeist.Content.Loading;
using ElementHeist.Session;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// Loads the start scene once into a throwaway world on a background thread while the host starts (parses its
/// command line, reads its settings and levels, opens the window), and plays a few idle frames of it. The first load of a fresh process
/// was mostly first-time work of the runtime (loading the game's types, preparing their compiled code, making
/// statics); done here, the real world's first load finds it done, as every later load does.
/// </summary>
/// <remarks>
/// The throwaway world has its own services (a log nobody reads, memory preferences and analytics, no sound) and its
/// own game statics (<see cref="GameWorld.Create"/> on this thread's own flow), so nothing of it reaches the saves, the
/// log, the analytics or the real world, exactly as the solver's worlds on their worker threads.
/// </remarks>
internal static class WarmUp
{
    private const int Frames = 3;

    /// <summary>
    /// Starts warming up when <paramref name="args"/> play the game (no command such as verify or solve), with the
    /// embedded level of their <c>--scene</c> (scene 0 without one). The command line is read again properly later;
    /// this only looks ahead, before the parser's own first use costs its tenth of a second.
    /// </summary>
    public static Thread? StartFor(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            return null;
        }

        var scene = 0;
        var at = Array.IndexOf(args, "--scene");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out scene)))
        {
            return null;
        }

        return Start(scene);
    }

    private static Thread Start(int scene)
    {
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => Run(scene)) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
            thread.Start();
            return thread;
        }
    }

    private static void Run(int scene)
    {
        try
        {
            if (LevelCatalog.ReadEmbeddedPlan(scene) is not { } plan)
            {
                return;
            }

            using var session = new PlaySession(GameWorld.Create(), [LevelCatalog.SceneOf(plan)], 0);
            for (var i = 0; i < Frames; i++)
            {
                session.Step(ReplayFrame.Idle, RunOptions.DefaultRecordDt, axesAreFinal: true);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only a head start: whatever goes wrong here goes wrong in the real load too, which reports it.
        }
    }
}
