using ElementHeist.Game.Core;

namespace ElementHeist.Session;

/// <summary>
/// Listens for the first end of a level (the stop event) while a run is played, and tells how it ended. Dispose it
/// when the run is over so the static event does not keep it.
/// </summary>
public sealed class LevelEndWatch : IDisposable
{
    /// <summary>Starts listening.</summary>
    public LevelEndWatch() => GameManager.OnStopped += OnStop;

    /// <summary>Whether the level has stopped.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Whether it stopped as won (read at the moment it stopped).</summary>
    public bool Won { get; private set; }

    /// <summary>How the run ended so far.</summary>
    public LevelOutcome Outcome => !Stopped ? LevelOutcome.Neither : Won ? LevelOutcome.Won : LevelOutcome.Lost;

    /// <inheritdoc/>
    public void Dispose() => GameManager.OnStopped -= OnStop;

    private void OnStop()
    {
        if (!Stopped)
        {
            Stopped = true;
            Won = GameManager.IsWin;
        }
    }
}
