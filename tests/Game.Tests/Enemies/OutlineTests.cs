using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Enemies;

public sealed class OutlineTests : EnemyTest
{
    private Radius Outline(Vector3 at)
    {
        var obj = World.Instantiate(EnemyTemplates.SightOutline(5, 20f, 6f), at, Quaternion.Identity);
        var radius = obj.GetComponent<Radius>()!;
        radius.linePos = 0.5f;
        return radius;
    }

    private static float Degrees(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    [Fact]
    public void Outline_in_an_empty_room_runs_through_the_ray_ends_pulled_back_by_line_pos()
    {
        Level(new Vector3(9, 0, -9));
        var at = new Vector3(0, 0.4f, 0);
        var outline = Outline(at);
        Run(0.05);

        var line = outline.lr!;
        Assert.Equal(5, line.PositionCount);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(5.5f, Vector3.Distance(at, line.GetPosition(i)), 3);
            Assert.Equal(4f * i, Degrees(at, line.GetPosition(i)), 2);
        }
    }

    [Fact]
    public void A_standing_outline_sees_a_wall_handed_to_the_player_as_the_player()
    {
        // Nothing moves and no layer changes, so its casts hold; what the hit belongs to does change.
        Level(new Vector3(9, 0, -9));
        World.Debug.Enabled = false;
        var at = new Vector3(0, 0.4f, 0);
        var outline = Outline(at);
        // Ray 2 (8°) meets the post's near face at z = 2.8; whole and half units, so the handing over keeps its
        // pose to the bit and physics has nothing to place again.
        var post = Wall(new Vector3(0.5f, 0, 3f), new Vector3(0.4f, 2.5f, 0.4f));
        Run(0.1);
        Assert.InRange(Vector3.Distance(at, outline.lr!.GetPosition(2)), 2.2f, 2.4f);

        post.Transform.SetParent(Player.Transform, worldPositionStays: true);
        Run(0.05);
        Assert.Equal(5.5f, Vector3.Distance(at, outline.lr.GetPosition(2)), 3);
    }

    [Fact]
    public void A_wall_pulls_a_point_back_and_the_player_does_not()
    {
        Level(new Vector3(9, 0, -9));
        var at = new Vector3(0, 0.4f, 0);
        var outline = Outline(at);

        // Ray 2 points 8° right of +z; a post on it at 3 units.
        var dir = new Vector3(MathF.Sin(8f * MathF.PI / 180f), 0, MathF.Cos(8f * MathF.PI / 180f));
        var post = Wall((at + (dir * 3.2f)) with { Y = 0 }, new Vector3(0.4f, 2.5f, 0.4f));
        Run(0.05);
        var wallPoint = Vector3.Distance(at, outline.lr!.GetPosition(2));
        Assert.InRange(wallPoint, 3f - 0.5f - 0.05f, 3f - 0.5f + 0.05f);
        Assert.Equal(5.5f, Vector3.Distance(at, outline.lr.GetPosition(0)), 3);

        World.Destroy(post);
        PutPlayer((at + (dir * 3.2f)) with { Y = 0 });
        Run(0.05);
        Assert.Equal(5.5f, Vector3.Distance(at, outline.lr.GetPosition(2)), 3);

        // Through the player the point reaches on to a wall behind it, and no farther.
        Wall((at + (dir * 4.7f)) with { Y = 0 }, new Vector3(0.4f, 2.5f, 0.4f));
        Run(0.05);
        Assert.InRange(Vector3.Distance(at, outline.lr.GetPosition(2)), 4.5f - 0.5f - 0.05f, 4.5f - 0.5f + 0.05f);
    }

    [Fact]
    public void Fewer_rays_shrink_the_outline_at_the_next_step()
    {
        Level(new Vector3(9, 0, -9));
        var outline = Outline(new Vector3(0, 0.4f, 0));
        Run(0.05);
        outline.rays = 3;
        Run(0.05);
        Assert.Equal(3, outline.lr!.PositionCount);
        outline.rays = 0;
        Run(0.05);
        Assert.Equal(0, outline.lr.PositionCount);
        outline.rays = 7;
        Run(0.05);
        Assert.Equal(7, outline.lr.PositionCount);
    }

    [Fact]
    public void Outline_added_to_an_enemy_follows_its_fan_and_hides_when_it_dies()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Enemy(TypeOfElement.Earth, Vector3.Zero);
        var outline = EnemyTemplates.AddOutline(ec.SceneObject);
        Run(0.05);
        Assert.Equal(SightOf(ec).rays, outline.lr!.PositionCount);
        ec.SetDamageFromTrap(TypeOfTrap.Wall);
        Step();
        Assert.False(outline.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guards_outline_and_fan_each_show_what_a_fresh_cast_finds_at_their_moment(bool patrol)
    {
        // The outline casts in the step and the fan in the frame after it, from the same place: they share their
        // casts, and their looks beyond footprints and the player, so a wall moved between the two (or before the
        // next step) must still be seen by each.
        Level(new Vector3(9, 0, -9));
        var shaker = Create("Shaker").AddComponent<WallShaker>();
        shaker.Wall = Wall(new Vector3(9, 0, 9), new Vector3(1.5f, 2.5f, 0.4f));
        foreach (var x in new[] { 0.1f, 0.5f })
        {
            // Footprints stand 3 s, then fade: the first stretch of the run looks through them.
            World.Instantiate(CoreTemplates.Footprint(), new Vector3(x, PlayerTemplates.RootHeight - CoreTemplates.FootprintDrop, 4.6f));
        }

        var ec = patrol
            ? Patroller(TypeOfElement.Water, Vector3.Zero, new Vector3(0, 0, 3), new Vector3(0, 0, -3))
            : Enemy(TypeOfElement.Water, Vector3.Zero);
        var outline = EnemyTemplates.AddOutline(ec.SceneObject);
        var checker = Create("Checker").AddComponent<CastChecker>();
        checker.Fan = SightOf(ec);
        checker.Outline = outline;
        // Unwatched: with the overlay on, every pass casts afresh for its record of rays.
        World.Debug.Enabled = false;
        StartLevel();
        var random = new Random(7);
        for (var frame = 0; frame < 400; frame++)
        {
            // Some frames take no step, some two.
            Step(random.Next(3) switch { 0 => 0.01f, 1 => 0.02f, _ => 0.04f });
        }

        Assert.Equal([], checker.Faults);
        Assert.True(checker.OutlinePasses > 300 && checker.FanPasses > 300, $"{checker.OutlinePasses} outline and {checker.FanPasses} fan passes checked");
        Assert.True(checker.Blocked > 50, $"the wall cut {checker.Blocked} looks");
        Assert.True(checker.Beyond > 50, $"{checker.Beyond} looks ran on beyond a footprint");
    }

    [Fact]
    public void Looks_beyond_kept_with_a_fans_casts_are_read_back_by_their_own_layers()
    {
        // That a kept look reads as a fresh cast would is the randomized test's to hold; this one holds the looks
        // made through different layers apart.
        Level(new Vector3(9, 0, -9));
        World.Debug.Enabled = false;
        Wall(new Vector3(0, 0, 3), new Vector3(2, 2.5f, 0.4f));
        Wall(new Vector3(0, 0, 5), new Vector3(2, 2.5f, 0.4f)).Layer = GameLayers.Door;
        Step();
        var physics = World.Physics;
        var casts = new FanCasts();
        var origin = new Vector3(0, 0.4f, 0);
        var ray = new Ray(origin, Vector3.UnitZ);
        var walls = LayerMask.Of(GameLayers.Wall, GameLayers.Door);
        var doors = LayerMask.Of(GameLayers.Door);
        for (var pass = 0; pass < 3; pass++)
        {
            var reuse = casts.Begin(physics, origin, Quaternion.Identity, [Vector3.UnitZ], 8f, walls, shared: true);
            Assert.Equal(pass > 0, reuse);
            Assert.True(casts.CastBeyond(physics, reuse, 0, ray, 8f, walls, out var near));
            Assert.True(casts.CastBeyond(physics, reuse, 0, ray, 8f, doors, out var far));
            Assert.Equal(2.8f, near.Distance, 3);
            Assert.Equal(4.8f, far.Distance, 3);
            casts.End(acted: false);
        }
    }

    // Moves a wall into the guard's fan, across it or away, now and then, in the step and in the frame; made
    // before the guard, so it moves between the outline's cast and the fan's.
    private sealed class WallShaker : Component
    {
        private static readonly Vector3[] Spots = [new(0, 1.25f, 2.2f), new(0.8f, 1.25f, 3.5f), new(0.3f, 1.25f, 5.4f), new(9, 1.25f, 9)];
        private readonly Random _random = new(11);

        public SceneObject? Wall { get; set; }

        protected override void FixedUpdate() => Shake();

        protected override void Update() => Shake();

        private void Shake()
        {
            if (_random.Next(4) == 0)
            {
                Wall!.Transform.Position = Spots[_random.Next(Spots.Length)];
            }
        }
    }

    // Made after the guard: checks the outline right after its pass in the step, and the fan right after its pass
    // in the frame, against rays cast afresh from where each stands (noted, as the world catches what a callback throws).
    private sealed class CastChecker : Component
    {
        public List<string> Faults { get; } = [];

        public Test? Fan { get; set; }

        public Radius? Outline { get; set; }

        public int OutlinePasses { get; private set; }

        public int FanPasses { get; private set; }

        public int Blocked { get; private set; }

        public int Beyond { get; private set; }

        protected override void FixedUpdate()
        {
            var o = Outline!;
            var p = o.Transform.Position;
            for (var i = 0; i < o.rays; i++)
            {
                var (u, length) = Fresh(p, o.Transform.Rotation, i, o.rays, o.angle, o.distance, o.lm, Radius.CheckOnPlayer);
                Note(p + (u * (length - o.linePos)), o.lr!.GetPosition(i), "outline", i);
            }

            OutlinePasses++;
        }

        protected override void Update()
        {
            var fan = Fan!;
            var p = fan.Transform.Position;
            for (var i = 0; i < fan.rays; i++)
            {
                var (u, length) = Fresh(p, fan.Transform.Rotation, i, fan.rays, fan.angle, fan.distance, fan.lm, FanLooksThrough);
                Note(p + (u * length), fan.trails[i].GetPosition(1), "fan", i);
                Blocked += length < fan.distance ? 1 : 0;
                Beyond += World.Physics.Raycast(new Ray(p, u), out var first, fan.distance, fan.lm) && Test.CheckOnFoot(first.Transform) ? 1 : 0;
            }

            FanPasses++;
        }

        private void Note(Vector3 expected, Vector3 shown, string what, int ray)
        {
            if (expected != shown && Faults.Count < 5)
            {
                Faults.Add($"{what} pass {(what == "fan" ? FanPasses : OutlinePasses)}, ray {ray}: {shown} where a fresh cast gives {expected}");
            }
        }

        // The fan's lines run on through the player and footprints, the outline's through the player only.
        private static bool FanLooksThrough(Transform t) => Radius.CheckOnPlayer(t) || Test.CheckOnFoot(t);

        private (Vector3 Direction, float Length) Fresh(Vector3 p, Quaternion rotation, int i, int rays, float angle, float distance, LayerMask lm, Func<Transform, bool> looksThrough)
        {
            var u = Vector3.Transform(Test.LocalDirection(i, angle, rays), rotation);
            var ray = new Ray(p, u);
            if (!World.Physics.Raycast(ray, out var hit, distance, lm))
            {
                return (u, distance);
            }

            return (u, looksThrough(hit.Transform) ? RaycastManager.ReachBeyond(World.Physics, ray, hit, distance, lm, looksThrough) : hit.Distance);
        }
    }

    [Fact]
    public void Marker_stays_over_its_enemy_on_screen()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Patroller(TypeOfElement.Fire, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, -4));
        var marker = EnemyTemplates.AddMarker(World, ec.SceneObject);
        StartLevel();
        Run(1);
        var cam = World.MainCamera!;
        Assert.Same(cam, marker.m_Camera);
        Assert.Equal(cam.WorldToScreenPoint(marker.m_Enemy!.Transform.Position), marker.Transform.Position);
        Assert.NotNull(marker.GetComponent<Image>()!.Sprite);
        Assert.True(marker.m_Enemy.Transform.IsChildOf(ec.Transform));
    }
}
