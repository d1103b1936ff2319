using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;

namespace ElementHeist.Tools.Solver;

/// <summary>
/// The running world's objects matched to the level's <see cref="Thing"/>s by the cell they stood on when the scene
/// was built, so a plan can ask "is that guard dead, is that door open" of the real simulation.
/// </summary>
public sealed class LiveBoard
{
    private readonly SolverLevel _level;
    private readonly Component?[] _one;
    private readonly List<ITrap>[] _pieces;
    private readonly Dictionary<(int, int), int> _trapAt = [];

    // Per cell (row by row), the trap and the door standing there, or -1: the path finder asks for every cell it
    // looks at, many times a leg.
    private readonly int[] _trapCell;
    private readonly int[] _doorCell;

    /// <summary>Matches the objects of a freshly built scene.</summary>
    public LiveBoard(SolverLevel level, World world)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(world);
        _level = level;
        _one = new Component?[level.Things.Count];
        _pieces = new List<ITrap>[level.Things.Count];
        var grid = level.Grid;
        _trapCell = new int[level.Map.Width * level.Map.Depth];
        _doorCell = new int[_trapCell.Length];
        Array.Fill(_trapCell, -1);
        Array.Fill(_doorCell, -1);
        var byCell = new Dictionary<(ThingKind, int, int), int>();
        foreach (var t in level.Things)
        {
            _pieces[t.Id] = [];
            foreach (var cell in t.Cells)
            {
                byCell[(t.Kind, cell.Col, cell.Row)] = t.Id;
                if (t.Kind == ThingKind.Trap)
                {
                    _trapAt[cell] = t.Id;
                    _trapCell[(cell.Row * level.Map.Width) + cell.Col] = t.Id;
                }
            }

            if (t.Kind == ThingKind.Door && _doorCell[(t.Cell.Row * level.Map.Width) + t.Cell.Col] < 0)
            {
                _doorCell[(t.Cell.Row * level.Map.Width) + t.Cell.Col] = t.Id;
            }
        }

        foreach (var c in world.AllComponents)
        {
            var kind = c switch
            {
                Element => ThingKind.Pickup,
                EnemyController => ThingKind.Enemy,
                Key => ThingKind.Key,
                Door or IronDoor => ThingKind.Door,
                ITrap => ThingKind.Trap,
                ButtonTrap => ThingKind.Button,
                Bounty => ThingKind.Chest,
                _ => (ThingKind?)null,
            };
            if (kind is not { } k)
            {
                continue;
            }

            var (col, row) = grid.CellOf(c.Transform.Position);
            if (!byCell.TryGetValue((k, col, row), out var id))
            {
                continue;
            }

            if (c is ITrap trap)
            {
                _pieces[id].Add(trap);
            }
            else
            {
                _one[id] ??= c;
            }
        }

        World = world;
    }

    /// <summary>The world watched.</summary>
    public World World { get; }

    /// <summary>The level.</summary>
    public SolverLevel Level => _level;

    /// <summary>The player, once spawned.</summary>
    public PlayerController? Player => BuiltLevel.Of(World)?.Transfer.GetPlayer() as PlayerController;

    /// <summary>The guard of a thing.</summary>
    public EnemyController? Enemy(int id) => _one[id] as EnemyController;

    /// <summary>Whether a pickup or key still lies on the board.</summary>
    public bool OnBoard(int id) => _one[id] is { } c && c.SceneObject.ActiveInHierarchy;

    /// <summary>Where a pickup or key lies now, while it is on the board.</summary>
    public Vector3? Position(int id) => OnBoard(id) ? _one[id]!.Transform.Position : null;

    /// <summary>Whether a guard is dead (or was never built).</summary>
    public bool Dead(int id) => _one[id] is not EnemyController e || e.IsDie;

    /// <summary>Whether a door is open.</summary>
    public bool Open(int id) => _one[id] switch
    {
        Door d => d.isOpen,
        IronDoor d => d.isOpen,
        _ => true,
    };

    /// <summary>Whether a button is down.</summary>
    public bool Pressed(int id) => _one[id] is ButtonTrap { flag: true };

    /// <summary>Whether a trap kills now (an open hole, an armed wall).</summary>
    public bool Armed(int id)
    {
        foreach (var p in _pieces[id])
        {
            if (p.IsActive)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether some trapdoor stands open now (it shuts again by itself).</summary>
    public bool HasOpenHole() => _level.Things.Any(t => t.Kind == ThingKind.Trap && t.IsHole && Armed(t.Id));

    /// <summary>Whether the chest has been reached.</summary>
    public bool ChestReached => _level.Chest is { } chest && _one[chest.Id] is Bounty { flag: true };

    /// <summary>The trap standing on a cell, if any.</summary>
    public int TrapAt(int col, int row) => _trapAt.TryGetValue((col, row), out var id) ? id : -1;

    /// <summary>The colours of the keys the player holds.</summary>
    public IReadOnlyList<DoorType> HeldKeys()
    {
        var keys = BuiltLevel.Of(World)?.Transfer.GetKeys();
        return keys is null ? [] : [.. keys.Select(k => k.ForDoor)];
    }

    /// <summary>What blocks the player's way now: closed doors, armed traps and open holes (walls and void always do).</summary>
    public bool Blocked(int col, int row)
    {
        var map = _level.Map;
        if (col < 0 || row < 0 || col >= map.Width || row >= map.Depth)
        {
            return false;
        }

        var i = (row * map.Width) + col;
        return (_trapCell[i] >= 0 && Armed(_trapCell[i])) || (_doorCell[i] >= 0 && !Open(_doorCell[i]));
    }

    /// <summary>The cost of a cell that a guard's ray crosses near its centre: a player standing there is seen.</summary>
    public const float SeenCost = 11f;

    /// <summary>
    /// Extra cost of a cell for the player's path: inside a living guard's fan of sight or target zone, or on a closed
    /// hole that a press can open.
    /// </summary>
    public float[] DangerCosts(int onlyEnemy = -1)
    {
        var map = _level.Map;
        var costs = new float[map.Width * map.Depth];
        var grid = _level.Grid;
        foreach (var t in _level.Things)
        {
            if (onlyEnemy >= 0 && t.Id != onlyEnemy)
            {
                continue;
            }

            if (t.Kind == ThingKind.Trap && t.IsHole)
            {
                foreach (var (c, r) in t.Cells)
                {
                    costs[(r * map.Width) + c] += 3f;
                }
            }

            if (t.Kind != ThingKind.Enemy || Enemy(t.Id) is not { IsDie: false } enemy || enemy.ImElement == TypeOfElement.Empty)
            {
                continue;
            }

            var at = grid.CellPoint(enemy.Transform.Position);
            MarkDisc(costs, at, 2.2f, 12f);
            var sight = enemy.SceneObject.GetComponentInChildren<Test>();
            if (sight is null || sight.rays <= 0)
            {
                continue;
            }

            var origin = sight.Transform.Position;
            var rotation = sight.Transform.Rotation;
            for (var i = 0; i < sight.rays; i++)
            {
                var dir = Vector3.Transform(Test.LocalDirection(i, sight.angle, sight.rays), rotation);
                for (var d = 0.25f; d <= sight.distance; d += 0.125f)
                {
                    var p = grid.CellPoint(origin + (dir * d));
                    if (!grid.IsFloor((int)MathF.Round(p.X), (int)MathF.Round(p.Y)))
                    {
                        break;
                    }

                    // A ray finds a body standing within its radius of the line; one that passes near a cell's centre
                    // surely finds a player standing there (SeenCost).
                    for (var c = (int)MathF.Round(p.X) - 1; c <= (int)MathF.Round(p.X) + 1; c++)
                    {
                        for (var r = (int)MathF.Round(p.Y) - 1; r <= (int)MathF.Round(p.Y) + 1; r++)
                        {
                            var off = Vector2.Distance(p, new Vector2(c, r));
                            if (off < 0.6f && grid.IsFloor(c, r))
                            {
                                var sure = d < sight.distance - 0.3f && off < 0.25f;
                                costs[(r * map.Width) + c] = MathF.Max(costs[(r * map.Width) + c], sure ? SeenCost : 10f);
                            }
                        }
                    }
                }
            }
        }

        return costs;
    }

    private void MarkDisc(float[] costs, Vector2 at, float radius, float cost)
    {
        var map = _level.Map;
        for (var c = (int)MathF.Floor(at.X - radius); c <= (int)MathF.Ceiling(at.X + radius); c++)
        {
            for (var r = (int)MathF.Floor(at.Y - radius); r <= (int)MathF.Ceiling(at.Y + radius); r++)
            {
                if (c >= 0 && r >= 0 && c < map.Width && r < map.Depth && Vector2.Distance(at, new Vector2(c, r)) <= radius)
                {
                    costs[(r * map.Width) + c] = MathF.Max(costs[(r * map.Width) + c], cost);
                }
            }
        }
    }

    /// <summary>What the board looks like now, for the search.</summary>
    public Facts Snapshot(double seconds)
    {
        var things = _level.Things;
        var done = new bool[things.Count];
        foreach (var t in things)
        {
            done[t.Id] = t.Kind switch
            {
                ThingKind.Pickup or ThingKind.Key => !OnBoard(t.Id),
                ThingKind.Enemy => Dead(t.Id),
                ThingKind.Door => Open(t.Id),
                ThingKind.Trap => Armed(t.Id),
                ThingKind.Button => Pressed(t.Id),
                _ => ChestReached,
            };
        }

        var player = Player;
        return new Facts(
            player is null ? default : _level.Grid.CellOf(player.Transform.Position),
            player?.ImElement ?? TypeOfElement.Empty,
            [.. HeldKeys()],
            done,
            player?.IsDie ?? true,
            seconds);
    }
}

/// <summary>
/// The board at one moment, as the search compares states: where the player stands, what it carries, and per thing
/// whether it is done with (a pickup or key taken, a guard dead, a door open, a trap armed, a button down, the chest
/// reached).
/// </summary>
public sealed record Facts((int Col, int Row) Cell, TypeOfElement Element, DoorType[] Keys, bool[] Done, bool PlayerDead, double Seconds)
{
    /// <summary>A key for states that a plan need not reach twice (time and exact position left out).</summary>
    public string StateKey()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Cell.Col / 2).Append(',').Append(Cell.Row / 2).Append(' ').Append((int)Element).Append(' ');
        foreach (var k in Keys.Order())
        {
            sb.Append((int)k);
        }

        sb.Append(' ');
        foreach (var d in Done)
        {
            sb.Append(d ? '1' : '0');
        }

        return sb.ToString();
    }
}
