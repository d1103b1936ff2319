using System.Numerics;
using ElementHeist.Content.Templates;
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
