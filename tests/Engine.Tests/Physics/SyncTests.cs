using System.Numerics;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using static ElementHeist.Engine.Tests.Physics.PhysicsFixture;

namespace ElementHeist.Engine.Tests.Physics;

public class SyncTests
{
    /// <summary>
    /// Physics looks only at the colliders it was told changed, so every way a pose can change must tell it: a move
    /// of the object or of any ancestor, a new parent, a scale, a reshape, a layer, a collider coming back — with
    /// other readers of the transforms in between, who clear the marks the telling walks by. A few changes a step
    /// and a crowd of them take different ways through the sync.
    /// </summary>
    [Theory]
    [InlineData(24, 4)]
    [InlineData(120, 60)]
    public void Every_collider_stands_where_its_transform_says_after_each_step(int count, int changes)
    {
        var random = new Random(16);
        var world = new World();
        var objects = new List<SceneObject>();
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < count; i++)
        {
            var parent = i > 0 && random.Next(3) > 0 ? objects[random.Next(objects.Count)].Transform : null;
            var obj = world.CreateObject("O" + i, RandomPoint(random), parent);
            objects.Add(obj);
            if (random.Next(4) > 0)
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.5f + random.NextSingle(), 1, 0.5f + random.NextSingle());
                box.Center = new Vector3(0, random.NextSingle(), 0);
                box.IsTrigger = random.Next(3) == 0;
                boxes.Add(box);
            }
        }

        for (var step = 0; step < 200; step++)
        {
            for (var change = random.Next(changes); change > 0; change--)
            {
                var obj = objects[random.Next(objects.Count)];
                switch (random.Next(9))
                {
                    case 0:
                        obj.Transform.LocalPosition = RandomPoint(random);
                        break;
                    case 1:
                        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6f);
                        break;
                    case 2:
                        obj.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 1, 0.5f + random.NextSingle());
                        break;
                    case 3:
                        var parent = objects[random.Next(objects.Count)].Transform;
                        if (!parent.IsChildOf(obj.Transform))
                        {
                            obj.Transform.SetParent(random.Next(4) == 0 ? null : parent);
                        }

                        break;
                    case 4:
                        // About once a step, so a crowd stays mostly in the world.
                        if (random.Next(changes) < 2)
                        {
                            obj.SetActive(!obj.ActiveSelf);
                        }

                        break;
                    case 5:
                        obj.Layer = random.Next(3);
                        break;
                    case 6:
                        if (obj.GetComponent<BoxCollider>() is { } reshaped)
                        {
                            reshaped.Size = new Vector3(0.5f + random.NextSingle(), 1, 0.5f + random.NextSingle());
                        }

                        break;
                    default:
                        // Another reader: reading a pose clears the marks up the chain.
                        _ = obj.Transform.Position;
                        _ = obj.Transform.Version;
                        break;
                }
            }

            world.Step(Step);
            foreach (var box in boxes)
            {
                var placed = world.Physics.TryGetShape(box, out var shape);
                Assert.Equal(box.SceneObject.ActiveInHierarchy, placed);
                if (!placed)
                {
                    continue;
                }

                var t = box.Transform;
                Assert.Equal(t.TransformPoint(box.Center), shape.Center);
                Assert.Equal(t.Rotation, shape.Rotation);
                Assert.Equal(Vector3.Abs(box.Size * t.LossyScale), shape.Size);
            }
        }
    }

    private static Vector3 RandomPoint(Random random) =>
        new((random.NextSingle() * 20f) - 10f, random.NextSingle(), (random.NextSingle() * 20f) - 10f);
}
