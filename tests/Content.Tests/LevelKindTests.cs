/*
 * Checks that the settings in a level file arrive on the components that the templates build. The
 * main test reads and builds one level with many kinds of object, then compares components,
 * positions and links with the text and the map. Two more tests change the enemy's marker line in
 * the same text. Objects are found through built.Objects, keyed by their plan entry, or by name
 * through built.Named. Helpers at the end pick out the screen marker and turn a rotation into a
 * Facing.
 */
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Templates;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;

namespace ElementHeist.Content.Tests;

public class LevelKindTests : LevelTest
{
    /// <summary>
    /// Cells count from 0 at the upper left: the rubies are at (4, 1) and (7, 1), the enemy at (4,
    /// 4) and x at (6, 4). An anchor drawn twice, like r or f, is one entry under objects with one
    /// root per cell. The enemy's standPause 0.5, speed 3 and angle 30 differ from the defaults 2,
    /// 2.4 and 45, so a lost setting would show.
    /// </summary>
    private const string Level = """
        title: Every Kind
        teaches: What each kind of object is set to.
        map: |
          ##########
          #C..r..r.#
          #...d#e#.#
          #.h.ff...#
          #.b.E.x..#
          #.k.P..F.#
          ##########
        tutorial:
          hint: Follow the pointer
          targets: [E, r]
        objects:
          - kind: chest
            at: C
          - kind: ruby
            at: r
          - kind: door
            at: d
            color: Red
            open: true
          - kind: door
            at: e
            color: Blue
            iron: true
            open: true
          - kind: trap
            at: f
            type: FireWall
            name: flames
            armed: true
          - kind: trap
            at: h
            type: Hole
            name: pit
          - kind: button
            at: b
            traps: [pit, flames]
            waitTime: 2.5
          - kind: enemy
            at: E
            element: Empty
            patrol: [x, E]
            standPause: 0.5
            speed: 3
            attackDelay: 1.2
            facing: east
            sight: { rays: 4, angle: 30, distance: 7 }
            marker: false
            zone: 2.2
          - kind: key
            at: k
            color: Red
          - kind: pickup
            at: F
            element: Earth
        """;

    [Fact]
    public void Each_kind_is_built_from_its_template_with_the_file_settings()
    {
        var plan = LevelReader.Read(Level, "kinds.yaml").PlanOrThrow();
        var built = LevelBuilder.Build(World, plan);
        var map = plan.Map;
        // Finds the one plan entry with this anchor and asserts that it built exactly one root. It
        // does not suit r and f, whose entries have two.
        SceneObject One(char anchor) => Assert.Single(built.Objects[plan.Objects.Single(o => o.Anchor == anchor)]);

        // The chest looks toward the camera; one ruby stands in each cell of its anchor.
        var chest = One('C');
        Assert.NotNull(chest.GetComponent<Bounty>());
        Assert.Equal(Facing.South, FacingOf(chest));
        var rubies = built.Objects[plan.Objects.Single(o => o.Anchor == 'r')];
        Assert.Equal([map.ToWorld(4, 1), map.ToWorld(7, 1)], rubies.Select(r => r.Transform.Position));
        Assert.All(rubies, r => Assert.NotNull(r.GetComponent<Ruby>()));

        // Doors: colour, kind and starting state; a door between walls east and west faces north.
        var door = One('d').GetComponent<Door>()!;
        Assert.Equal((DoorType.Red, true), (door.doorType, door.isOpen));
        // The cell of 'd' has a wall to its east and open cells on its other three sides, and it
        // is still expected to face north.
        Assert.Equal(Facing.North, FacingOf(One('d')));
        var iron = One('e').GetComponent<IronDoor>()!;
        // The animator of an iron door that starts open must already be enabled.
        Assert.Equal((DoorType.Blue, true, true), (iron.doorType, iron.isOpen, iron._animator!.Enabled));

        // Traps drawn in several cells are one trap in pieces; the button switches every piece, in its order.
        var flames = built.Named("flames");
        Assert.Equal(2, flames.Count);
        Assert.All(flames, f => Assert.True(f.GetComponent<FireWall>()!._isActive));
        var pit = Assert.Single(built.Named("pit"));
        Assert.False(pit.GetComponent<Hole>()!._isActive);
        var button = One('b').GetComponent<ButtonTrap>()!;
        Assert.Equal(2.5f, button.waitTime);
        // The button lists pit before flames although flames comes first under objects. The name
        // flames brings in both of its pieces, so the array holds three traps.
        Assert.Equal([pit, .. flames], button.traps);

        // The enemy: settings on its controller, agent and sight; patrol points over the anchors at its root's height.
        var enemy = One('E');
        var ec = enemy.GetComponent<EnemyController>()!;
        Assert.Equal(TypeOfElement.Empty, ec.ImElement);
        // The file does not set canMove, so true is the default here. The other three values come
        // from the text.
        Assert.Equal((true, 0.5f, 3f, 1.2f), (ec.canMove, ec.standPause, ec._speed, ec._cooldownAttack));
        // The speed has to reach the navigation agent as well as the controller.
        Assert.Equal(3f, ec.agent!.Speed);
        Assert.Equal(Facing.East, FacingOf(enemy));
        Assert.Equal(EnemyTemplates.OverFloor(map.ToWorld(4, 4)), enemy.Transform.Position);
        var sight = enemy.GetComponentInChildren<Test>()!;
        Assert.Equal((4, 30f, 7f), (sight.rays, sight.angle, sight.distance));
        // There is one trail for each ray.
        Assert.Equal(4, sight.trails.Length);
        Assert.NotNull(enemy.GetComponentInChildren<Radius>());
        Assert.Equal(2.2f, enemy.GetComponentInChildren<TriggerSkill>()!.GetComponent<Engine.Physics.SphereCollider>()!.Radius);
        // The list [x, E] fills point_0 and then point_1, so the second end is the cell where the
        // enemy starts.
        Assert.Equal(EnemyTemplates.OverFloor(map.ToWorld(6, 4)), ec.point_0!.Position);
        Assert.Equal(EnemyTemplates.OverFloor(map.ToWorld(4, 4)), ec.point_1!.Position);
        Assert.Null(ScreenMarker());

        Assert.Equal(DoorType.Red, One('k').GetComponent<Key>()!._forDoor);
        Assert.Equal(TypeOfElement.Earth, One('F').GetComponent<Element>()!.type);
        // This level has no 'intro', so the tagline shows the title.
        Assert.Equal("Every Kind", built.Canvas.FindChild("Tagline")!.GetComponent<Engine.Ui.Text>()!.Value);

        // The tutorial pointer follows the enemy itself, then the rubies' cell (rubies leave the world), repeated.
        var tutor = built.Canvas.GetComponentInChildren<Game.Ui.Tutor>(includeInactive: true)!;
        Assert.Equal("Follow the pointer", tutor.text!.Value);
        Assert.Same(enemy, tutor.target[0]);
        // The anchor r is drawn in two cells and the first one, (4, 1), is used, with the target
        // half a unit above the floor.
        Assert.Equal(map.ToWorld(4, 1) + new Vector3(0, 0.5f, 0), tutor.target[1].Transform.Position);
        Assert.Same(tutor.target[1], tutor.target[2]);
    }

    [Fact]
    public void An_enemy_shows_its_screen_marker_only_when_asked()
    {
        // Every guard carries its element's symbol over its head; the screen marker is an extra a level asks for.
        var plain = LevelReader.Read(Level.Replace("    marker: false\n", string.Empty, StringComparison.Ordinal), "kinds.yaml").PlanOrThrow();
        // The marker line is removed, not set to false, so this checks the default.
        LevelBuilder.Build(World, plain);
        Assert.Null(ScreenMarker());
    }

    [Fact]
    public void An_enemy_asked_for_a_screen_marker_gets_one_that_follows_it()
    {
        // The search text includes the indentation and the line end, so it has to change along
        // with the marker line in Level.
        var plan = LevelReader.Read(Level.Replace("    marker: false\n", "    marker: true\n", StringComparison.Ordinal), "kinds.yaml").PlanOrThrow();
        var built = LevelBuilder.Build(World, plan);
        var marker = ScreenMarker()!;
        // The followed object may be a part inside the enemy, so its root is compared.
        Assert.Same(built.Objects.Single(o => o.Key.Anchor == 'E').Value[0], marker.m_Enemy!.Root);
    }

    // The screen marker stands apart from the guard; the alert icon's own follower lives inside it.
    private EnemyLooking? ScreenMarker()
    {
        var all = new List<EnemyLooking>();
        World.FindComponents(all, includeInactive: true);
        // No marker gives null, and more than one throws, so a test cannot pass with a marker too
        // many.
        return all.SingleOrDefault(static l => l.SceneObject.Root.GetComponent<EnemyController>() is null);
    }

    /// <summary>
    /// Turns +Z by the object's rotation and takes the longer horizontal part, with +X as east and
    /// +Z as north. A forward of (0.9, 0, 0.4) gives East, and a tie goes to the north and south
    /// branch.
    /// </summary>
    private static Facing FacingOf(SceneObject obj)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, obj.Transform.Rotation);
        return MathF.Abs(forward.X) > MathF.Abs(forward.Z) ? (forward.X > 0 ? Facing.East : Facing.West) : (forward.Z > 0 ? Facing.North : Facing.South);
    }
}
