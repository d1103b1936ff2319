using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Core;

/// <summary>
/// The one home of the game's state that outlives scene loads: the level number and flags, the level events, the
/// view-model, the two pools' <c>current</c>, the frame-rate counter's state and the line-of-sight test's buffers.
/// The game's rules keep reaching it by its usual names (<see cref="GameManager"/>, <see cref="Transfer.transfer"/>,
/// <see cref="Pooled.current"/>, ...), which read and write here; <see cref="Reset"/> starts all of it afresh.
/// </summary>
/// <remarks>
/// The state belongs to the flow of execution that runs the game, not to the process: a window plays on one thread,
/// and tests that each build their own world can run side by side without seeing each other's level. A new static
/// that must survive scene loads goes here; the game's tests fail on any other mutable static of the game.
/// </remarks>
public sealed class GameStatics
{
    private static readonly AsyncLocal<GameStatics?> Flow = new();

    /// <summary>The state of the running game (made on first use).</summary>
    public static GameStatics Current => Flow.Value ?? (Flow.Value = new GameStatics());

    /// <summary>Returns every static of the game to that of a fresh run (a new session, a new world, or a test).</summary>
    public static void Reset() => Flow.Value = new GameStatics();

    internal int Level = 1;
    internal bool IsTutor;
    internal bool IsWin = true;
    internal readonly HandlerList<OnStart> OnStarted = new();
    internal readonly HandlerList<OnStop> OnStopped = new();
    internal Transfer? Transfer;
    internal Pooled? Footprints;
    internal PooledElements? Clashes;
    internal float Fps;
    internal bool FpsVisible = true;
    internal string? FpsLastLabel;
    internal int FpsLastWhole = -1;
    internal Ray SightRay;
    internal RaycastHit SightHit;
}
