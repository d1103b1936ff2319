/*
 * Builds the game's objects from their templates and checks the structure other code looks up:
 * child names, layers, triggers, array lengths and starting states. Most tests inspect the built
 * objects without any world. The footprint test adds its pool to a world and steps it once before
 * looking, because it reads the pool through the static Pooled.current.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Content.Tests;

public class TemplateTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Player_templates_follow_the_character_structure(int skin)
    {
        var root = PlayerTemplates.Player(skin).Root;
        var pc = root.GetComponent<PlayerController>()!;
        Assert.Equal(GameLayers.PlayerBody, root.Layer);
        var mover = root.GetComponent<CharacterMover>()!;
        Assert.Same(mover, pc._controller);
        Assert.Equal(1.8f, mover.Height);
        Assert.Equal(0.35f, mover.Radius);

        // The body, the hitbox and the zone sit on three different layers, and the last two are
        // triggers, so they report overlaps without pushing anything.
        var hitbox = root.FindChild("Hitbox")!;
        Assert.Equal(GameLayers.Player, hitbox.Layer);
        Assert.True(hitbox.GetComponent<CapsuleCollider>()!.IsTrigger);
        var zone = root.FindChild("Zone")!;
        Assert.Equal(GameLayers.PlayerZone, zone.Layer);
        Assert.True(zone.GetComponent<SphereCollider>()!.IsTrigger);

        Assert.Equal(4, pc._effects.Length);
        Assert.All(pc._effects, e => Assert.False(e!.ActiveSelf));
        Assert.Equal(4, pc.elements.Length);
        Assert.All(pc.elements, e => Assert.NotNull(e));
        Assert.NotNull(pc.effectDeath);
        Assert.NotNull(pc.Animator);
    }

    [Fact]
    public void Skins_look_different()
    {
        // Tuples compare by value, so two hats may share a shape or a colour but not both: red
        // cone, blue cone and red box count as three.
        var hats = Enumerable.Range(0, 3)
            .Select(i => PlayerTemplates.Player(i).Root.FindChild("Hat")!.GetComponent<Engine.Visuals.ShapeRenderer>()!)
            .Select(r => (r.Kind, r.Color))
            .ToList();
        Assert.Equal(3, hats.Distinct().Count());
    }

    [Fact]
    public void Footprint_pool_fills_with_fading_footprints()
    {
        var world = new World();
        // A bare World is used here, so the game's layer rules are applied by hand before the pool
        // is added.
        GameLayers.Apply(world.Physics.Layers);
        world.Add(CoreTemplates.FootprintPool());
        world.Step(1f / 60f);
        var pool = Pooled.current!;
        Assert.Equal(20, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, f => Assert.False(f.ActiveSelf));
        var foot = pool.pooledObjects[0].GetComponent<DisableFoot>()!;
        Assert.True(foot.toTransperentColor.A < 0.2f);
        Assert.Equal(3f, foot.time);
        Assert.Equal(GameLayers.Footprint, pool.pooledObjects[0].Layer);
    }

    [Fact]
    public void Clash_effects_are_five_inactive_objects_in_table_order()
    {
        var holder = EffectTemplates.ClashEffects();
        var pool = holder.GetComponent<PooledElements>()!;
        Assert.Equal(5, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, e => Assert.False(e.ActiveSelf));
        // Index 1 is checked by name because order matters here: a reorder that moves steam fails
        // even though the count stays five.
        Assert.Equal("Clash.Steam", pool.pooledObjects[1].Name);
    }

    [Fact]
    public void Spawn_point_stands_at_the_root_height()
    {
        var spawn = CoreTemplates.SpawnPoint(new Vector3(2, 0, 3));
        // X and Z pass through unchanged, while Y rises from 0 to 0.9, half the mover's height of
        // 1.8.
        Assert.Equal(new Vector3(2, 0.9f, 3), spawn.Transform.Position);
    }
}
