using ElementHeist.Content.Loading;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Ui;

namespace ElementHeist.Session;

/// <summary>
/// A level's par: the seconds from PLAY to the win of its winning replay, the one <c>solve</c> writes beside the level
/// (its fastest win with a person's slack). The replay is the proof that the level can be won, so the par lives in it
/// rather than in a number of its own that could go stale when the level changes: the game reads it from the replay
/// that ships with the level, and <c>verify</c> from the run it plays.
/// </summary>
public static class ParTime
{
    /// <summary>
    /// Seconds from the level's start (the frame after the PLAY press, when the tap is released) to the end of a
    /// winning replay, which the solver and the route author end on the frame the level stops; none without a press.
    /// </summary>
    public static double? Of(Replay winning)
    {
        ArgumentNullException.ThrowIfNull(winning);
        return FromPress(winning, winning.Frames.Count);
    }

    /// <summary>Seconds from the level's start to its stop in a run of <paramref name="replay"/> that won.</summary>
    public static double? Of(Replay replay, LevelRunResult won)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(won);
        return won.Outcome == LevelOutcome.Won ? FromPress(replay, won.Frames) : null;
    }

    /// <summary>The par of each level of a catalog from its winning replay (none where it has none, or a broken one).</summary>
    public static double? OfLevel(LevelCatalog catalog, LevelEntry entry)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.WinReplay is not { } name)
        {
            return null;
        }

        try
        {
            return Of(Replay.Parse(name, catalog.ReadReplay(name)));
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The build list of a catalog whose levels' win panels know their par. Throws
    /// <see cref="LevelFileException"/> naming every fault when a level is broken, as the plain build does.
    /// </summary>
    public static SceneDefinition[] CreateBuild(LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var scenes = catalog.CreateBuild();
        for (var i = 0; i < scenes.Length; i++)
        {
            if (OfLevel(catalog, catalog.Entries[i]) is not { } par)
            {
                continue;
            }

            var build = scenes[i].Build;
            scenes[i] = new SceneDefinition(scenes[i].Name, world =>
            {
                build(world);
                if (world.FindComponent<PanelWin>(includeInactive: true) is { } panel)
                {
                    panel._par = (float)par;
                }
            });
        }

        return scenes;
    }

    private static double? FromPress(Replay replay, long frames)
    {
        var press = PersonTiming.PlayPressFrame(replay);
        return press < 0 ? null : Math.Max(0, frames - press - 1) * (double)replay.FixedDeltaTime;
    }
}
