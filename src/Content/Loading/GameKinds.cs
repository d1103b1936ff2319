/*
 * Holds the table that ties each kind a level can place to its settings, its cell use and the
 * factory that builds it. A factory reads the settings from its PlaceContext, builds a template,
 * has Posed put it in position and returns a PlacedPiece. Buttons and enemies also refer to traps
 * or anchors elsewhere on the board, so their pieces carry a callback that fills in those
 * references from the links it is given. Enemies and traps add a check for rules that span two
 * settings, which a single SettingSpec cannot state.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Loading;

/// <summary>
/// The kinds a level file can place, their settings and the templates that build them. A kind listed without a
/// factory is known but refused by name ("not available yet"), so levels never half-build.
/// </summary>
public static class GameKinds
{
    /// <summary>The words of a direction setting that may also be worked out from the walls.</summary>
    public static readonly string[] AutoFacing = ["auto", "north", "east", "south", "west"];

    /// <summary>The words of a direction setting.</summary>
    public static readonly string[] Facings = ["north", "east", "south", "west"];

    /// <summary>Every kind, in the order the format documents them.</summary>
    public static IReadOnlyList<KindSpec> All() =>
    [
        new(KindRegistry.Pickup, "an element pickup", CellUse.One,
            [SettingSpec.Choice<TypeOfElement>("element", null, "the element it gives")],
            PlacePickup),
        new(KindRegistry.Enemy, "an enemy that patrols, watches and fights", CellUse.One,
            [
                SettingSpec.Choice<TypeOfElement>("element", null, "the element it carries"),
                SettingSpec.Bool("canMove", true, "patrols between its two points; false: stands still"),
                SettingSpec.Anchors("patrol", 2, 2, "the two ends of its patrol, first one first"),
                SettingSpec.Number("standPause", 0, 30, EnemyTemplates.StandPause, "seconds it stands at each end of its patrol"),
                SettingSpec.Choice("facing", Facings, "south", "where it looks while it stands"),
                SettingSpec.Number("speed", 0.5, 10, EnemyTemplates.Speed, "walking speed, units per second"),
                SettingSpec.Number("attackDelay", 0, 5, EnemyTemplates.AttackDelay, "seconds from taking the player as its target to its strike"),
                SettingSpec.Group("sight", "its fan of sight rays",
                    SettingSpec.Integer("rays", 1, EnemyTemplates.MaxRays, EnemyTemplates.SightRays, "number of rays"),
                    SettingSpec.Number("angle", 1, 120, EnemyTemplates.SightAngle, "spread of the fan in degrees"),
                    SettingSpec.Number("distance", 0.5, 8, EnemyTemplates.SightDistance, "length of the rays")),
                SettingSpec.Number("zone", 0.5, 5, EnemyTemplates.ZoneRadius, "radius of the zone in which it finds the player to strike"),
                SettingSpec.Bool("outline", true, "draws the outline of its sight fan on the board"),
                SettingSpec.Bool("marker", false, "also shows its element's symbol over it on the screen, above the interface"),
            ],
            PlaceEnemy)
        {
            Check = CheckEnemy,
        },
        new(KindRegistry.Key, "a key that opens doors of its colour", CellUse.One,
            [SettingSpec.Choice<DoorType>("color", DoorType.Simple, "opens the doors of this colour")],
            c => new PlacedPiece(Posed(BoardTemplates.Key(c.Settings.Enum<DoorType>("color")), c))),
        new(KindRegistry.Door, "a door, plain (falls away) or iron (slides open)", CellUse.One,
            [
                SettingSpec.Choice<DoorType>("color", DoorType.Simple, "needs a key of this colour"),
                SettingSpec.Bool("iron", false, "an iron door that slides open and ignores enemies"),
                SettingSpec.Bool("open", false, "starts open"),
                SettingSpec.Choice("facing", AutoFacing, "auto", "which way its face looks"),
            ],
            PlaceDoor),
        new(KindRegistry.Trap, "a trap that kills any character while armed", CellUse.Pieces,
            [
                SettingSpec.Choice<TrapKind>("type", null, "what kind of trap"),
                SettingSpec.Bool("armed", false, "starts armed (a hole always starts closed)"),
                SettingSpec.Choice("facing", AutoFacing, "auto", "which way it faces"),
            ],
            c => new PlacedPiece(Posed(BoardTemplates.Trap(c.Settings.Enum<TrapKind>("type"), c.Settings.Bool("armed")), c)))
        {
            Check = CheckTrap,
        },
        new(KindRegistry.Button, "a pressure button that switches traps", CellUse.One,
            [
                SettingSpec.Names("traps", KindRegistry.Trap, 1, true, "the traps each press switches, in order"),
                SettingSpec.Number("waitTime", 0, 60, 1, "seconds after stepping off before it rises again"),
            ],
            PlaceButton),
        new(KindRegistry.Chest, "the treasure chest: reaching it wins", CellUse.One,
            [SettingSpec.Choice("facing", Facings, "south", "which way its front looks")],
            c => new PlacedPiece(Posed(BoardTemplates.Chest(), c))),
        new(KindRegistry.Ruby, "a ruby lying on the board", CellUse.EachCell, [],
            c => new PlacedPiece(Posed(UiTemplates.WorldRuby(), c))),
    ];

    /// <summary>The facing a setting names; <c>auto</c> is worked out from the walls around the cell.</summary>
    public static Facing FacingOf(string? word, BoardMap map, (int Col, int Row) cell) => word switch
    {
        "north" => Facing.North,
        "east" => Facing.East,
        "south" => Facing.South,
        "west" => Facing.West,
        _ => LevelGeometry.AutoFacing(map, cell),
    };

    // Each factory call makes a fresh tree, so the prototype itself becomes the placed object.
    private static SceneObject Posed(Template template, PlaceContext c, float height = 0f)
    {
        // Replaces whatever position and rotation the template gave its root. The height is added
        // to the cell's position, for pieces whose root does not belong at that level, such as the
        // enemy.
        var root = template.Root;
        root.Transform.LocalPosition = c.Position + new Vector3(0, height, 0);
        root.Transform.LocalRotation = c.Rotation;
        return root;
    }

    private static PlacedPiece PlacePickup(PlaceContext c) =>
        new(Posed(BoardTemplates.ElementPickup(c.Settings.Enum<TypeOfElement>("element")), c));

    /// <summary>
    /// Iron only chooses which template is built; colour and open state are passed to either one.
    /// The facing setting is not read here, because the rotation arrives ready in the context and
    /// Posed applies it.
    /// </summary>
    private static PlacedPiece PlaceDoor(PlaceContext c)
    {
        var colour = c.Settings.Enum<DoorType>("color");
        var open = c.Settings.Bool("open");
        var template = c.Settings.Bool("iron") ? BoardTemplates.IronDoor(colour, open) : BoardTemplates.Door(colour, open);
        return new PlacedPiece(Posed(template, c));
    }

    private static PlacedPiece PlaceButton(PlaceContext c)
    {
        // The 1f repeats the default that All declares for waitTime, so change both together.
        var root = Posed(BoardTemplates.Button(c.Settings.Number("waitTime") ?? 1f), c);
        // The callback below writes to this component, so the button template has to provide a
        // ButtonTrap.
        var button = root.GetComponent<ButtonTrap>()!;
        var names = c.Settings.List("traps");
        // The button is built with names only. They become scene objects when the callback runs,
        // so the traps need not exist at this point.
        return new PlacedPiece(root, links =>
        {
            var traps = new List<SceneObject>();
            // Keeps the written order, which is the order in which a press switches them. One name
            // can stand for several objects: if a names two pieces and b one, the array becomes
            // a's two, then b's.
            foreach (var (name, _) in names)
            {
                traps.AddRange(links.Named(name));
            }

            button.traps = [.. traps];
        });
    }

    private static PlacedPiece PlaceEnemy(PlaceContext c)
    {
        var s = c.Settings;
        // The root is raised by RootHeight; the patrol points below use the same height, so the
        // enemy and its two ends are level.
        var root = Posed(EnemyTemplates.Enemy(s.Enum<TypeOfElement>("element")), c, EnemyTemplates.RootHeight);
        var ec = root.GetComponent<EnemyController>()!;
        ec.canMove = s.Bool("canMove");
        // The fallbacks here and below are the same constants that All gives as defaults, so
        // changing one in EnemyTemplates moves both.
        ec.standPause = s.Number("standPause") ?? EnemyTemplates.StandPause;
        ec._speed = s.Number("speed") ?? EnemyTemplates.Speed;
        ec._cooldownAttack = s.Number("attackDelay") ?? EnemyTemplates.AttackDelay;
        // The agent holds a speed of its own, so the level's value has to be copied to it after
        // _speed is set; otherwise the two would disagree.
        if (ec.agent is { } agent)
        {
            agent.Speed = ec._speed;
        }

        var sight = s.Group("sight");
        EnemyTemplates.SetSight(
            root,
            sight.Integer("rays") ?? EnemyTemplates.SightRays,
            sight.Number("angle") ?? EnemyTemplates.SightAngle,
            sight.Number("distance") ?? EnemyTemplates.SightDistance);
        EnemyTemplates.SetZoneRadius(root, s.Number("zone") ?? EnemyTemplates.ZoneRadius);
        if (s.Bool("outline"))
        {
            EnemyTemplates.AddOutline(root);
        }

        var extras = new List<SceneObject>();
        if (s.Bool("marker"))
        {
            // The marker is handed over separately, as an extra of the piece. Its topmost object
            // is passed rather than the marker's own, so that whatever it hangs under comes along.
            extras.Add(EnemyTemplates.MarkerFor(root).SceneObject.Root);
        }

        var patrol = s.List("patrol");
        return new PlacedPiece(root, links =>
        {
            // The spec allows exactly two anchors, so the list holds two or, when patrol is left
            // out, none; then the points stay as the template set them. An anchor is one map
            // character, hence Value[0]: patrol [a, b] puts point_0 at a and point_1 at b.
            if (patrol.Count == 2)
            {
                ec.point_0 = links.PointAt(patrol[0].Value[0], EnemyTemplates.RootHeight);
                ec.point_1 = links.PointAt(patrol[1].Value[0], EnemyTemplates.RootHeight);
            }
        }, extras);
    }

    /// <summary>
    /// Compares canMove with patrol. Since canMove defaults to true, an enemy that writes neither
    /// is a fault: it would have to walk with nowhere to go. The reverse, a patrol on an enemy that
    /// stands still, is harmless and only gives a warning, placed at the patrol setting itself.
    /// </summary>
    private static void CheckEnemy(ObjectPlan enemy, LevelErrors faults)
    {
        var s = enemy.Settings;
        if (s.Bool("canMove") && !s.Has("patrol"))
        {
            faults.Add(enemy.Spot, $"{enemy.Describe()} moves, so it needs 'patrol: [a, b]' (two anchors), or 'canMove: false'");
        }
        else if (!s.Bool("canMove") && s.Written("patrol"))
        {
            faults.Warn(s.SpotOf("patrol"), $"{enemy.Describe()} has canMove false, so its patrol is not used");
        }
    }

    /// <summary>
    /// Armed is valid for the other trap types, so the rule needs both settings together: type Hole
    /// with armed true is a fault, while a hole with armed false or left out passes. The comparison
    /// is with the exact enum name.
    /// </summary>
    private static void CheckTrap(ObjectPlan trap, LevelErrors faults)
    {
        if (trap.Settings.Text("type") == "Hole" && trap.Settings.Bool("armed"))
        {
            faults.Add(trap.Settings.SpotOf("armed"), "a hole starts closed; a button opens it for a few seconds (remove 'armed')");
        }
    }
}
