using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class TriggerQueryTests
{
    /// <summary>
    /// A trigger whose layers hold few colliders tests those colliders instead of asking the ray grid for its
    /// cells; every callback, in order, must be what the grid alone gives. Layer 0 is crowded (the grid's way), the
    /// others sparse (so their triggers go either way as layers change); colliders move, change layer, switch off and on, and bodies fall and settle asleep.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Triggers_hear_the_same_callbacks_whichever_way_they_find_their_neighbours(int seed)
    {
        var few = Board(seed, gridOnly: false);
        var grid = Board(seed, gridOnly: true);
        var random = new Random(seed);
        for (var step = 0; step < 300; step++)
        {
            var pick = random.Next(few.Objects.Count);
            var kind = random.Next(6);
            var to = new Vector3((random.NextSingle() * 16f) - 8f, random.NextSingle() * 2f, (random.NextSingle() * 16f) - 8f);
            var layer = random.Next(4);
            foreach (var board in new[] { few, grid })
            {
                var obj = board.Objects[pick];
                switch (kind)
                {
                    case 0:
                    case 1:
                        if (obj.GetComponent<Rigidbody>() is null)
                        {
                            obj.Transform.Position = to;
                        }

                        break;
                    case 2:
                        obj.Layer = layer;
                        break;
                    case 3:
                        obj.SetActive(!obj.ActiveSelf);
                        break;
                }

                board.World.Step(Step);
            }

            Assert.Equal(grid.Events, few.Events);
        }

        Assert.NotEmpty(few.Events);
    }

    private static (World World, List<SceneObject> Objects, List<string> Events) Board(int seed, bool gridOnly)
    {
        var random = new Random(seed * 31);
        var world = new World();
        world.Physics.UseGridForTriggers = gridOnly;
        // Layer 0 meets only itself, 1 meets 2, and 3 meets itself: the sparse ones look among a few colliders.
        for (var a = 0; a < 4; a++)
        {
            for (var b = 0; b < 4; b++)
            {
                world.Physics.Layers.SetReachesTriggers(a, b, a == b ? a != 1 && a != 2 : a + b == 3);
            }
        }

        Floor(world, Vector3.Zero, new Vector2(20, 20));
        var events = new List<string>();
        var objects = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var at = new Vector3((random.NextSingle() * 16f) - 8f, 0.5f + random.NextSingle(), (random.NextSingle() * 16f) - 8f);
            var layer = i < 28 ? 0 : 1 + random.Next(3);
            var trigger = random.Next(2) == 0;
            var obj = random.Next(2) == 0
                ? Sphere(world, "S" + i, at, 0.4f + random.NextSingle(), trigger, layer)
                : Box(world, "B" + i, at, new Vector3(0.5f + random.NextSingle(), 1, 0.5f + random.NextSingle()), trigger, layer);
            if (!trigger && random.Next(4) == 0)
            {
                // Falls onto the floor and settles asleep.
                obj.Transform.Position += new Vector3(0, 2, 0);
                obj.AddComponent<Rigidbody>();
            }

            Log(obj).Shared = events;
            objects.Add(obj);
        }

        return (world, objects, events);
    }
}
