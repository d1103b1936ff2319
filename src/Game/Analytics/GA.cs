using System.Globalization;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Analytics;

/// <summary>Reports each level's start, and its completion or failure with its duration, to the analytics client.</summary>
public sealed class GA : View
{
    /// <summary>Game time at which the level started, in seconds.</summary>
    public float timeBefor;

    /// <summary>Game time at which the level stopped, in seconds.</summary>
    public float timeAfter;

    // The level's progression string, made while it loads: the end is reported on the frame the level is won or
    // lost, which should allocate nothing for it.
    private string? _progression;
    private int _progressionLevel;

    /// <summary>The progression string of a level: "Level" and its number.</summary>
    public static string Progression(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    private string ProgressionNow()
    {
        var level = GameManager.Level;
        if (_progression is null || _progressionLevel != level)
        {
            _progression = Progression(level);
            _progressionLevel = level;
        }

        return _progression;
    }

    /// <inheritdoc/>
    protected override void Start() => World.Analytics.Initialize();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _ = ProgressionNow();
        GameManager.OnStarted += EventGame_OnStartedGame;
        GameManager.OnStopped += EventGame_OnStoppedGame;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        GameManager.OnStarted -= EventGame_OnStartedGame;
        GameManager.OnStopped -= EventGame_OnStoppedGame;
    }

    /// <summary>The level started.</summary>
    public void EventGame_OnStartedGame()
    {
        timeBefor = World.Clock.Time;
        World.Analytics.ProgressionEvent(ProgressionStatus.Start, ProgressionNow());
    }

    /// <summary>The level stopped.</summary>
    public void EventGame_OnStoppedGame()
    {
        timeAfter = World.Clock.Time;
        FinishGame();
    }

    /// <summary>Sends the end of the level with its duration in whole seconds, halves going to the even one.</summary>
    public void FinishGame()
    {
        var score = (int)Math.Round(timeAfter - timeBefor, MidpointRounding.ToEven);
        var status = GameManager.IsWin ? ProgressionStatus.Complete : ProgressionStatus.Fail;
        World.Analytics.ProgressionEvent(status, ProgressionNow(), score);
    }
}
