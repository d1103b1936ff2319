using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Enemies;

public sealed class SightTests : EnemyTest
{
    // The enemy stands at the origin looking along +z; the player starts far behind it.
    private static readonly Vector3 Away = new(9, 0, -9);

    private EnemyController Watcher(TypeOfElement element = TypeOfElement.Fire, bool patrol = false)
    {
        Level(Away);
        var ec = patrol
            ? Patroller(element, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, -4))
            : Enemy(element, Vector3.Zero);

        // Long attack delay: these tests watch the sight, not the fight.
        ec._cooldownAttack = 60f;
        return ec;
    }

    [Fact]
    public void Fan_of_five_rays_over_twenty_degrees_is_one_sided_and_stops_one_step_short()
    {
        var ec = Watcher();
        EnemyTemplates.SetSight(ec.SceneObject, 5, 20f, 4f);
        var sight = SightOf(ec);
        Step();

        var degrees = sight.trails.Select(line =>
        {
            var local = sight.Transform.InverseTransformDirection(line.GetPosition(1) - line.GetPosition(0));
            Assert.Equal(4f, local.Length(), 3);
            return MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        }).ToArray();
        Assert.Equal([0f, 4f, 8f, 12f, 16f], degrees.Select(d => MathF.Round(d, 3)));
        Assert.All(sight.trails, line => Assert.Equal(sight.Transform.Position, line.GetPosition(0)));
    }

    [Fact]
    public void A_walking_guards_lines_show_its_last_look_however_seldom_they_are_read()
    {
        // The fan hands its points to its lines only when they are read; read now and then, they must still show
        // the pass just made, from where the guard stands now, not one from where it was last read.
        var ec = Watcher(patrol: true);
        StartLevel();
        var sight = SightOf(ec);
        for (var round = 0; round < 12; round++)
        {
            for (var i = 0; i <= round % 4; i++)
            {
                Step();
            }

            var tip = sight.Transform.Position;
            for (var r = 0; r < sight.rays; r++)
            {
                var line = sight.trails[r];
                Assert.Equal(tip, line.GetPosition(0));
                var expected = tip + (Vector3.Transform(Test.LocalDirection(r, sight.angle, sight.rays), sight.Transform.Rotation) * sight.distance);
                Assert.True(Vector3.Distance(expected, line.GetPosition(1)) < 1e-3f, $"round {round}, ray {r}");
            }
        }
    }

    [Theory]
    [InlineData(3f, 0f, true)] // in reach, nothing between
    [InlineData(6f, 0f, false)] // beyond the rays' length
    [InlineData(3f, 1.5f, false)] // behind a wall
    [InlineData(3f, 4f, true)] // in front of a wall
    public void Sees_the_player_only_in_reach_and_not_through_walls(float ahead, float wallAt, bool seen)
    {
        var ec = Watcher();
        if (wallAt > 0)
        {
            Wall(new Vector3(0, 0, wallAt), new Vector3(6, 2.5f, 0.4f));
        }

        PutPlayer(new Vector3(0, 0, ahead));
        Run(0.1);

        Assert.Equal(seen, ec.Target == Player);
        Assert.Equal(seen, IconShown(ec));
        var sight = SightOf(ec);
        var middle = sight.trails[sight.rays / 2];
        var length = Vector3.Distance(middle.GetPosition(0), middle.GetPosition(1));
        if (wallAt > 0)
        {
            // The line ends at the wall's near face, whether the player stands before the wall or behind it.
            Assert.Equal(wallAt - 0.2f - sight.Transform.Position.Z, middle.GetPosition(1).Z - middle.GetPosition(0).Z, 1);
        }
        else
        {
            // Through the player (or past it) the line runs at full length.
            Assert.Equal(sight.distance, length, 3);
        }
    }

    [Fact]
    public void Player_in_the_fan_stops_a_patrol_and_leaving_it_starts_the_chase()
    {
        var ec = Watcher(patrol: true);
        StartLevel();
        Run(0.2);
        var patrol = ec.GetComponent<EnemyMovePatrol>()!;

        PutPlayer(new Vector3(0.3f, 0, 3f));
        Run(0.1);
        Assert.Same(Player, ec.Target);
        Assert.False(patrol.Enabled);
        Assert.True(AgentOf(ec).IsStopped);
        Assert.True(IconShown(ec));
        Assert.Same(ec.spritesLooking[1], ec.lookingImage!.Sprite);
        Assert.Equal(ec.spritesLooking[1].NativeSize, ec.lookingImage.Size);
        Assert.True(ec.animatorLooking!.Enabled);

        // Stands still every frame it sees the player.
        var at = ec.Transform.Position;
        Run(0.5);
        Assert.Equal(at, ec.Transform.Position);
        Assert.True(AgentOf(ec).IsStopped);

        PutPlayer(new Vector3(6, 0, 6));
        Step();
        var fight = ec.GetComponent<EnemyMoveFight>();
        Assert.NotNull(fight);
        Assert.Same(fight, ec.Movable);
        Assert.Same(Player.SceneObject, fight.player);
        Assert.Null(ec.Target);
        Assert.True(IconShown(ec));
        Step();
        Assert.False(AgentOf(ec).IsStopped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_standing_watcher_follows_every_change_in_its_fan_whether_or_not_the_overlay_watches(bool overlay)
    {
        // Unwatched, a fan that has not moved keeps its casts for as long as nothing within its reach changes.
        var ec = Watcher();
        World.Debug.Enabled = overlay;
        var sight = SightOf(ec);
        var middle = sight.trails[sight.rays / 2];
        float Reach() => middle.GetPosition(1).Z - middle.GetPosition(0).Z;
        Run(0.2);
        Assert.Equal(sight.distance, Reach(), 3);

        var wall = Wall(new Vector3(0, 0, 2f), new Vector3(6, 2.5f, 0.4f));
        Step();
        Assert.Equal(2f - 0.2f - sight.Transform.Position.Z, Reach(), 1);

        wall.Transform.Position += new Vector3(0, 0, 1f);
        Step();
        Assert.Equal(3f - 0.2f - sight.Transform.Position.Z, Reach(), 1);

        World.Destroy(wall);
        Step();
        Assert.Equal(sight.distance, Reach(), 3);
        Assert.False(sight.iSaw);

        World.Instantiate(CoreTemplates.Footprint(), new Vector3(0, PlayerTemplates.RootHeight - CoreTemplates.FootprintDrop, 2.5f));
        Step();
        Assert.True(sight.iSaw);
        Assert.Null(ec.Target);

        PutPlayer(new Vector3(0.3f, 0, 3f));
        Run(0.1);
        Assert.Same(Player, ec.Target);

        PutPlayer(Away);
        Step();
        Assert.Null(ec.Target);
        Assert.NotNull(ec.GetComponent<EnemyMoveFight>());
    }

    [Theory]
    [InlineData("a footprint's life added to the wall")]
    [InlineData("the wall handed to the player, where it stands")]
    public void A_standing_watcher_sees_what_a_hit_belongs_to_change_while_nothing_moves(string change)
    {
        // Neither change moves a collider or changes a layer, so the casts still hold: what each hit is must be
        // asked again all the same. Unwatched, as headless runs go: with the overlay on, nothing is kept.
        var ec = Watcher();
        World.Debug.Enabled = false;
        var sight = SightOf(ec);
        var middle = sight.trails[sight.rays / 2];
        float Reach() => middle.GetPosition(1).Z - middle.GetPosition(0).Z;
        var wall = Wall(new Vector3(0, 0, 2f), new Vector3(6, 2.5f, 0.4f));
        Run(0.2);
        Assert.Equal(2f - 0.2f - sight.Transform.Position.Z, Reach(), 1);
        Assert.False(sight.iSaw);
        Assert.False(IconShown(ec));

        if (change.StartsWith("a footprint", StringComparison.Ordinal))
        {
            wall.AddComponent<DisableFoot>();
            Step();
            Assert.True(sight.iSaw);
            Assert.Equal(sight.distance, Reach(), 3);
        }
        else
        {
            wall.Transform.SetParent(Player.Transform, worldPositionStays: true);
            Step();
            Assert.True(IconShown(ec));
            Assert.Same(Player, sight.pc);
        }
    }

    [Fact]
    public void Footprint_raises_the_icon_for_two_seconds_without_moving_the_enemy()
    {
        var ec = Watcher();
        Step();
        var print = World.Instantiate(CoreTemplates.Footprint(), new Vector3(0, PlayerTemplates.RootHeight - CoreTemplates.FootprintDrop, 2.5f));
        var sight = SightOf(ec);
        var at = ec.Transform.Position;
        Step();

        Assert.True(IconShown(ec));
        Assert.True(sight.iSaw);
        Assert.Null(ec.Target);
        var middle = sight.trails[sight.rays / 2];
        Assert.Equal(sight.distance, Vector3.Distance(middle.GetPosition(0), middle.GetPosition(1)), 3);

        Run(1.9);
        Assert.True(IconShown(ec));

        // A print still in view would start a new alert as soon as this one ends.
        print.Transform.Position += new Vector3(8, 0, 0);
        Run(0.2);
        Assert.False(IconShown(ec));
        Assert.False(sight.iSaw);
        Assert.Equal(at, ec.Transform.Position);

        print.Transform.Position -= new Vector3(8, 0, 0);
        Step();
        Assert.True(sight.iSaw);
        Assert.True(IconShown(ec));
    }

    [Fact]
    public void Footprint_alert_keeps_the_icon_of_an_enemy_that_found_the_player_meanwhile()
    {
        var ec = Watcher();
        Step();
        World.Instantiate(CoreTemplates.Footprint(), new Vector3(-0.6f, PlayerTemplates.RootHeight - CoreTemplates.FootprintDrop, 2.5f));
        Step();
        Assert.True(SightOf(ec).iSaw);
        PutPlayer(new Vector3(0.6f, 0, 3f));
        Run(2.2);
        Assert.Same(Player, ec.Target);
        Assert.True(IconShown(ec));
    }

    public static TheoryData<string, float, bool> VisibilityCases => new()
    {
        // name, distance from the ray's origin to the target's collider surface, wall between
        { "near", 3f, false },
        { "just inside 8", 7.8f, false },
        { "beyond 8", 8.2f, false },
        { "behind a wall", 3f, true },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void Line_of_sight_reaches_eight_units_and_compares_the_root(string name, float surface, bool wall)
    {
        Level(Away);
        var target = Enemy(TypeOfElement.Water, new Vector3(surface + EnemyTemplates.HitboxRadius, 0, 0));
        var from = new Vector3(0, EnemyTemplates.RootHeight, 0);
        if (wall)
        {
            Wall(new Vector3(1.5f, 0, 0), new Vector3(0.4f, 2.5f, 4f));
        }

        Step();
        var expected = surface <= 8f && !wall;
        Assert.True(expected == RaycastManager.GetIsVisibleHuman(from, target.SceneObject, GameLayers.LineOfSightMask), name);

        // Only the root counts: the hitbox's own object is not the character.
        Assert.False(RaycastManager.GetIsVisibleHuman(from, target.physics, GameLayers.LineOfSightMask));
    }

    [Fact]
    public void Line_of_sight_to_nothing_or_a_destroyed_target_is_false()
    {
        Level(Away);
        var target = Enemy(TypeOfElement.Water, new Vector3(3, 0, 0));
        var from = new Vector3(0, EnemyTemplates.RootHeight, 0);
        Step();
        Assert.True(RaycastManager.GetIsVisibleHuman(from, target.SceneObject, GameLayers.LineOfSightMask));
        Assert.False(RaycastManager.GetIsVisibleHuman(from, null, GameLayers.LineOfSightMask));
        Assert.False(RaycastManager.GetIsVisibleHuman(from, target.SceneObject, LayerMask.Of(GameLayers.Wall)));
        World.Destroy(target.SceneObject);
        Assert.False(RaycastManager.GetIsVisibleHuman(from, target.SceneObject, GameLayers.LineOfSightMask));
    }
}
