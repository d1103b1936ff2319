using ElementHeist.Engine.Scenes;

namespace ElementHeist.Session;

/// <summary>How a level's winning replay holds up when played with a person's timing.</summary>
/// <param name="LatePlay">The run with PLAY pressed <see cref="PersonTiming.LatePlaySeconds"/> later than recorded.</param>
/// <param name="Hesitant">That run with everything after PLAY delayed by a further <see cref="PersonTiming.HesitationSeconds"/>.</param>
/// <param name="Slack">The largest further delay after the late PLAY, on the ladder of <see cref="PersonTiming.SlackDelays"/>
/// up to the limit asked, for which that delay and every smaller step still win; none when even the late PLAY alone does
/// not win.</param>
public sealed record PersonTimingReport(LevelRunResult LatePlay, LevelRunResult Hesitant, double? Slack)
{
    /// <summary>True when both the late PLAY and the hesitant run win with no error logged.</summary>
    public bool Holds => PersonTiming.IsCleanWin(LatePlay) && PersonTiming.IsCleanWin(Hesitant);
}

/// <summary>
/// Plays levels the way a person does rather than a bot: a replay whose PLAY tap comes later than recorded, a run
/// that starts moving a little after PLAY, the timing slack a winning replay has, and a player who leaves the title
/// screen up and does nothing. A replay's PLAY tap is its first pointer press: before the level starts the only
/// thing a press can reach is the start panel.
/// </summary>
public static class PersonTiming
{
    /// <summary>How much later than recorded a person presses PLAY.</summary>
    public const double LatePlaySeconds = 2.0;

    /// <summary>How much longer after PLAY a hesitant person waits before the recorded moves begin.</summary>
    public const double HesitationSeconds = 0.25;

    /// <summary>Step of the slack search up to <see cref="MaxSlack"/>.</summary>
    public const double SlackStep = 0.05;

    /// <summary>
    /// Where the fine steps end, and the slack a winning replay is checked for unless more is asked: a person's timing
    /// is fair with this much, so a search for wins may stop at it.
    /// </summary>
    public const double MaxSlack = 0.5;

    /// <summary>The least slack a shipped level's winning replay may have: a person's timing wavers more than this.</summary>
    public const double LeastSlack = 0.3;

    /// <summary>Step of the slack search past <see cref="MaxSlack"/>: there a window's size matters, not its last twentieth.</summary>
    public const double CoarseSlackStep = 0.25;

    /// <summary>The most slack the campaign's check measures; a level that holds this long is far from a timing puzzle.</summary>
    public const double LongestSlack = 3.0;

    /// <summary>How long a player may leave the title screen up, doing nothing, without dying.</summary>
    public const double TitleScreenSeconds = 10.0;

    /// <summary>Index of the frame on which the replay presses PLAY (its first pointer press), or -1 when it never presses.</summary>
    public static int PlayPressFrame(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var frames = replay.Frames;
        for (var i = 0; i < frames.Count; i++)
        {
            if (frames[i].PointerPressed)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The replay with <paramref name="seconds"/> of idle frames before its PLAY press.</summary>
    /// <exception cref="ArgumentException">The replay never presses PLAY.</exception>
    public static Replay DelayPlay(Replay replay, double seconds) => InsertIdle(replay, RequirePress(replay), seconds);

    /// <summary>
    /// The replay with <paramref name="seconds"/> of idle frames right after its PLAY tap is released, so the level
    /// starts on time but every recorded move after it comes that much later.
    /// </summary>
    /// <exception cref="ArgumentException">The replay never presses PLAY.</exception>
    public static Replay DelayAfterPlay(Replay replay, double seconds)
    {
        var release = RequirePress(replay);
        while (release < replay.Frames.Count && replay.Frames[release].PointerPressed)
        {
            release++;
        }

        return InsertIdle(replay, release, seconds);
    }

    /// <summary>The replay played by a person: PLAY pressed <see cref="LatePlaySeconds"/> late, then the moves
    /// <paramref name="hesitation"/> seconds later still.</summary>
    public static Replay AsPerson(Replay replay, double hesitation = 0) =>
        DelayAfterPlay(DelayPlay(replay, LatePlaySeconds), hesitation);

    /// <summary>
    /// The delays the slack search tries, in order, up to <paramref name="upTo"/>: steps of <see cref="SlackStep"/> to
    /// <see cref="MaxSlack"/>, then steps of <see cref="CoarseSlackStep"/>.
    /// </summary>
    public static IReadOnlyList<double> SlackDelays(double upTo = MaxSlack)
    {
        var delays = new List<double>();
        for (var k = 1; k * SlackStep <= Math.Min(upTo, MaxSlack) + 1e-9; k++)
        {
            delays.Add(Math.Round(k * SlackStep, 2));
        }

        for (var k = 1; MaxSlack + k * CoarseSlackStep <= upTo + 1e-9; k++)
        {
            delays.Add(Math.Round(MaxSlack + k * CoarseSlackStep, 2));
        }

        return delays;
    }

    /// <summary>
    /// The largest delay of <see cref="SlackDelays"/> up to <paramref name="upTo"/> for which that delay and every
    /// smaller one win. Walked in order, not bisected: a later push can land a player in another guard's window, so
    /// winning at one delay says nothing about a smaller one. Stops at the first loss.
    /// </summary>
    public static double Slack(Func<double, bool> winsWith, double upTo = MaxSlack)
    {
        ArgumentNullException.ThrowIfNull(winsWith);
        var slack = 0.0;
        foreach (var delay in SlackDelays(upTo))
        {
            if (!winsWith(delay))
            {
                break;
            }

            slack = delay;
        }

        return slack;
    }

    /// <summary>
    /// Plays a winning replay as a person would: late PLAY, hesitant start, and the slack search up to
    /// <paramref name="upTo"/> seconds (<see cref="MaxSlack"/> asks only whether the replay is fair;
    /// <see cref="LongestSlack"/> measures how wide its windows are).
    /// </summary>
    /// <exception cref="ArgumentException">The replay never presses PLAY.</exception>
    public static PersonTimingReport Check(IReadOnlyList<SceneDefinition> scenes, int buildIndex, Replay winning, double upTo = MaxSlack)
    {
        var late = LevelRunner.Run(scenes, buildIndex, AsPerson(winning));
        var hesitant = LevelRunner.Run(scenes, buildIndex, AsPerson(winning, HesitationSeconds));
        double? slack = null;
        if (IsCleanWin(late))
        {
            slack = Slack(
                delay => Math.Abs(delay - HesitationSeconds) < 1e-9
                    ? IsCleanWin(hesitant)
                    : IsCleanWin(LevelRunner.Run(scenes, buildIndex, AsPerson(winning, delay))),
                upTo);
        }

        return new PersonTimingReport(late, hesitant, slack);
    }

    /// <summary>
    /// Loads the level and leaves the title screen up for <paramref name="seconds"/> with no input, as a person
    /// reading it would. The player should be alive at the end and the level not over.
    /// </summary>
    public static LevelRunResult IdleOnTitle(IReadOnlyList<SceneDefinition> scenes, int buildIndex, double seconds = TitleScreenSeconds)
    {
        var dt = 1f / 60f;
        var frames = (int)Math.Round(seconds / dt);
        var idle = new Replay(1, dt, buildIndex, Enumerable.Repeat(ReplayFrame.Idle, frames));
        return LevelRunner.Run(scenes, buildIndex, idle, graceSeconds: 0);
    }

    /// <summary>True when the title-screen run left the player alive, the level going and no error logged.</summary>
    public static bool SurvivedTitle(LevelRunResult idle)
    {
        ArgumentNullException.ThrowIfNull(idle);
        return idle.Outcome == LevelOutcome.Neither && idle.PlayerAlive && idle.Errors.Count == 0;
    }

    /// <summary>True when the run won with no error logged.</summary>
    public static bool IsCleanWin(LevelRunResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return result.Outcome == LevelOutcome.Won && result.Errors.Count == 0;
    }

    private static int RequirePress(Replay replay)
    {
        var press = PlayPressFrame(replay);
        return press >= 0 ? press : throw new ArgumentException("The replay never presses the pointer, so it never presses PLAY.", nameof(replay));
    }

    private static Replay InsertIdle(Replay replay, int at, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var count = (int)Math.Round(seconds / replay.FixedDeltaTime);
        var frames = new List<ReplayFrame>(replay.Frames.Count + count);
        for (var i = 0; i < at; i++)
        {
            frames.Add(replay.Frames[i]);
        }

        for (var i = 0; i < count; i++)
        {
            frames.Add(ReplayFrame.Idle);
        }

        for (var i = at; i < replay.Frames.Count; i++)
        {
            frames.Add(replay.Frames[i]);
        }

        return new Replay(replay.Seed, replay.FixedDeltaTime, replay.Scene, frames);
    }
}
