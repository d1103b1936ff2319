/*
 * Weighs a board with no enemies against one with the requested number, then tabulates the
 * components of one enemy. Run builds both boards through HeldBytes, and the difference of the two
 * figures, divided by the enemy count, is the heap per enemy. Walk then takes the first enemy's
 * object tree, and its callback fills one row of tallies per component type.
 */
using System.Globalization;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Bench;

/// <summary>
/// What one guard of the enemy board owns and what a frame asks of it: its objects and components, which tick
/// phases each component is listed in and how many of those are live, and the heap the board holds per enemy.
/// </summary>
internal static class EnemyCensus
{
    /// <summary>
    /// Needs at least one enemy, because the table is read from Enemies[0].
    /// </summary>
    public static int Run(int enemies)
    {
        var c = CultureInfo.InvariantCulture;
        GameStatics.Reset();
        var empty = HeldBytes(() => new EnemyBoard(0, 10, chase: true), out _);
        GameStatics.Reset();
        var full = HeldBytes(() => new EnemyBoard(enemies, 10, chase: true), out var board);
        Console.WriteLine(string.Create(c, $"heap held: {enemies} enemies {full / 1024.0:0} KB, empty board {empty / 1024.0:0} KB, {(full - empty) / (double)enemies / 1024.0:0.0} KB per enemy"));

        // Index 0 gets canMove true from the board (only i % 4 == 3 does not), so this guard
        // patrols and carries no EnemyMoveFight.
        var guard = board.Enemies[0].SceneObject;
        var objects = 0;
        var active = 0;
        var rows = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
        Walk(guard, o =>
        {
            objects++;
            active += o.ActiveInHierarchy ? 1 : 0;
            foreach (var comp in o.ComponentList)
            {
                var name = comp.GetType().Name;
                // Phases come from the type alone, so a component that is not live still counts in
                // its phase columns.
                var phases = PhaseInfo.Of(comp.GetType());
                if (!rows.TryGetValue(name, out var row))
                {
                    rows[name] = row = new int[6];
                }

                row[0]++;
                row[1] += comp.Live ? 1 : 0;
                row[2] += phases.Fixed ? 1 : 0;
                row[3] += phases.Frame ? 1 : 0;
                row[4] += phases.Late ? 1 : 0;
                row[5] += phases.Gui ? 1 : 0;
            }
        });
        Console.WriteLine($"one guard: {objects} objects ({active} active)");
        Console.WriteLine($"{"component",-22} {"count",5} {"live",5} {"fixed",5} {"frame",5} {"late",5} {"gui",5}");
        var total = new int[6];
        foreach (var (name, row) in rows)
        {
            Console.WriteLine($"{name,-22} {row[0],5} {row[1],5} {row[2],5} {row[3],5} {row[4],5} {row[5],5}");
            for (var i = 0; i < row.Length; i++)
            {
                total[i] += row[i];
            }
        }

        Console.WriteLine($"{"all",-22} {total[0],5} {total[1],5} {total[2],5} {total[3],5} {total[4],5} {total[5],5}");
        GC.KeepAlive(board);
        return 0;
    }

    /// <summary>
    /// Both readings force a full collection, so garbage from building and warming up the board
    /// drops out and only what is still reachable counts.
    /// </summary>
    private static long HeldBytes(Func<EnemyBoard> make, out EnemyBoard board)
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        board = make();
        return GC.GetTotalMemory(forceFullCollection: true) - before;
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            Walk(o.Transform.GetChild(i).SceneObject, visit);
        }
    }
}
