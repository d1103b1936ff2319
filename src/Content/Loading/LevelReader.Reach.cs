/*
 * Warns when walls or void separate the chest from the spawn, or a moving enemy from an end of its
 * patrol. CheckReach numbers the connected areas of floor, using Flood to fill one area at a time,
 * and then only compares numbers, so no path is searched per object. CheckLinks calls it once it
 * knows that _map is set.
 */
namespace ElementHeist.Content.Loading;

public static partial class LevelReader
{
    private sealed partial class Reading
    {
        // Walls and void cut the board into regions; doors and traps stand on floor and do not. A chest or patrol
        // end in another region than where it must be reached from is almost always a drawing mistake.
        private void CheckReach(List<ObjectPlan> objects)
        {
            var map = _map!;
            // Zero means not yet numbered, or not floor; areas count from 1. A one-row board of
            // floor, floor, wall, floor ends as 1, 1, 0, 2.
            var region = new int[map.Width, map.Depth];
            var next = 0;
            for (var row = 0; row < map.Depth; row++)
            {
                for (var col = 0; col < map.Width; col++)
                {
                    if (map[col, row] == CellKind.Floor && region[col, row] == 0)
                    {
                        Flood(map, region, col, row, ++next);
                    }
                }
            }

            int RegionOf((int Col, int Row) cell) => region[cell.Col, cell.Row];
            var start = RegionOf(map.Spawn);
            foreach (var chest in objects.Where(static o => o.Kind.Name == KindRegistry.Chest))
            {
                if (RegionOf(chest.Cells[0]) != start)
                {
                    faults.Warn(chest.Spot, "the chest cannot be reached from the spawn 'P': walls or void lie between them");
                }
            }

            foreach (var enemy in objects.Where(static o => o.Kind.Name == KindRegistry.Enemy && o.Settings.Bool("canMove")))
            {
                foreach (var (end, spot) in enemy.Settings.List("patrol"))
                {
                    // An end that is not drawn in the map is passed over here. Only the first cell
                    // of each anchor is compared.
                    if (map.Anchors.TryGetValue(end[0], out var cells) && RegionOf(cells[0]) != RegionOf(enemy.Cells[0]))
                    {
                        faults.Warn(spot, $"{enemy.Describe()} cannot walk to its patrol end '{end}': walls or void lie between them");
                    }
                }
            }
        }

        /// <summary>
        /// Gives the id to every floor cell joined to the start by its sides; cells touching only
        /// at a corner stay apart.
        /// </summary>
        private static void Flood(BoardMap map, int[,] region, int col, int row, int id)
        {
            var queue = new Queue<(int, int)>();
            region[col, row] = id;
            queue.Enqueue((col, row));
            while (queue.Count > 0)
            {
                var (c, r) = queue.Dequeue();
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var (nc, nr) = (c + dc, r + dr);
                    // The neighbour may lie off the board, so the map is asked first: indexing
                    // region there would throw.
                    if (map[nc, nr] == CellKind.Floor && region[nc, nr] == 0)
                    {
                        // Numbered when queued, not when taken out, so no cell enters the queue
                        // twice.
                        region[nc, nr] = id;
                        queue.Enqueue((nc, nr));
                    }
                }
            }
        }
    }
}
