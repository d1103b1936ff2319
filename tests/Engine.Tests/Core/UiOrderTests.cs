/*
 * Tests UiOrder by comparison: one instance is kept and collected again after random changes, and
 * a new instance collects the same world beside it. Both must list the same elements in the same
 * order, so the new one serves as the expected result. The changes cover activity, enabling, sort
 * orders, group visibility, parents, creation and destruction. The local helpers Pick, Element and
 * Reparent choose the targets and share the one random source, so a seed fixes the whole run.
 */
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Engine.Tests.Core;

public class UiOrderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_order_kept_between_frames_is_the_one_a_fresh_collection_gives_after_any_change(int seed)
    {
        // Two canvases over a small tree of elements; every kind of change the order follows, at random, some
        // between frames and some within one, each followed by the kept order and a fresh one side by side.
        var world = new World();
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        var canvases = new List<Canvas>();
        var groups = new List<UiGroup>();
        for (var c = 0; c < 2; c++)
        {
            var root = world.CreateObject($"Canvas{c}");
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = c;
            canvases.Add(canvas);
            objects.Add(root);
        }

        for (var i = 0; i < 14; i++)
        {
            // The first two items go under canvas 0 and canvas 1, so neither starts empty. Later
            // ones hang under a random earlier object, which gives nesting of varying depth.
            var obj = world.CreateObject($"Item{i}", default, objects[i < 2 ? i : random.Next(objects.Count)].Transform);
            // Only three order values for fourteen items, so ties are certain and the order among
            // equals is tested too.
            obj.AddComponent<UiElement>().Order = random.Next(3);
            // Items 0, 4, 8 and 12 get a group.
            if (i % 4 == 0)
            {
                groups.Add(obj.AddComponent<UiGroup>());
            }

            objects.Add(obj);
        }

        // Lives through all rounds; what it keeps from one Collect to the next is what is under
        // test.
        var kept = new UiOrder();
        // Objects that were destroyed stay in the lists and can be drawn again, so changes to dead
        // objects are part of the mix. Element may give null, which the conditional assignments
        // skip.
        var changes = new Action[]
        {
            () => Pick().SetActive(!Pick().ActiveSelf),
            () => Pick().SetActive(true),
            () => Element()?.Enabled = random.Next(2) == 0,
            () => Element()?.Order = random.Next(3),
            () => canvases[random.Next(2)].SortOrder = random.Next(3),
            () => groups[random.Next(groups.Count)].Visible = random.Next(2) == 0,
            () => groups[random.Next(groups.Count)].Enabled = random.Next(2) == 0,
            () => Pick().AddComponent<UiElement>().Order = random.Next(3),
            () => world.Destroy(Element()),
            () => Reparent(Pick()),
            () => objects.Add(world.CreateObject("New", default, Pick().Transform)),
            () => world.Destroy(Pick()),
            () => canvases[random.Next(2)].SceneObject.SetActive(random.Next(3) != 0),
        };

        for (var round = 0; round < 400; round++)
        {
            changes[random.Next(changes.Length)]();
            // Steps after about one round in three, so several changes can pile up within a frame
            // and a destruction may still be pending when the order is collected.
            if (random.Next(3) == 0)
            {
                world.Step(1f / 60f);
            }

            kept.Collect(world);
            var fresh = new UiOrder();
            fresh.Collect(world);
            Assert.Equal(fresh.Elements, kept.Elements);
            // Collecting again with nothing changed must give the same list, not lose or repeat
            // elements.
            kept.Collect(world);
            Assert.Equal(fresh.Elements, kept.Elements);
        }

        // The canvases' own objects are left standing (they are switched on and off by their own change).
        SceneObject Pick() => objects[2 + random.Next(objects.Count - 2)];

        // Null when the drawn object has no UiElement, as with those named "New" until one is
        // added.
        UiElement? Element() => Pick().GetComponent<UiElement>();

        void Reparent(SceneObject obj)
        {
            var to = Pick();
            // Never under itself or its own descendants.
            for (var t = to.Transform; t is not null; t = t.Parent)
            {
                // The walk starts at the target itself, so drawing the same object twice is caught
                // as well as drawing a descendant.
                if (t == obj.Transform)
                {
                    return;
                }
            }

            // One time in four the object goes to the top level, out from under its former
            // parents; such objects can be drawn later and hung back.
            obj.Transform.SetParent(random.Next(4) == 0 ? null : to.Transform);
        }
    }
}
