using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Loading;

/// <summary>
/// The kinds a level file can place, their settings and the templates that build them. A kind whose template
/// has not been written yet is listed without a factory, so levels that use it are refused by name.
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
            null, "element pickups need the board templates"),
        new(KindRegistry.Enemy, "an enemy that patrols, watches and fights", CellUse.One,
            [
                SettingSpec.Choice<TypeOfElement>("element", null, "the element it carries"),
                SettingSpec.Bool("canMove", true, "patrols between its two points; false: stands still"),
                SettingSpec.Anchors("patrol", 2, 2, "the two ends of its patrol, first one first"),
                SettingSpec.Number("standPause", 0, 30, 2, "seconds it stands at each end of its patrol"),
                SettingSpec.Choice("facing", Facings, "south", "where it looks while it stands"),
                SettingSpec.Number("speed", 0.5, 10, null, "walking speed, units per second"),
                SettingSpec.Number("attackDelay", 0, 5, null, "seconds from taking the player as its target to its strike"),
                SettingSpec.Group("sight", "its fan of sight rays",
                    SettingSpec.Integer("rays", 1, 32, null, "number of rays"),
                    SettingSpec.Number("angle", 1, 120, null, "spread of the fan in degrees"),
                    SettingSpec.Number("distance", 0.5, 8, null, "length of the rays")),
            ],
            null, "enemies need the enemy templates")
        {
            Check = CheckEnemy,
        },
        new(KindRegistry.Key, "a key that opens doors of its colour", CellUse.One,
            [SettingSpec.Choice("color", DoorColours, "Simple", "opens the doors of this colour")],
            null, "keys need the board templates"),
        new(KindRegistry.Door, "a door, plain (falls away) or iron (slides open)", CellUse.One,
            [
                SettingSpec.Choice("color", DoorColours, "Simple", "needs a key of this colour"),
                SettingSpec.Bool("iron", false, "an iron door that slides open and ignores enemies"),
                SettingSpec.Bool("open", false, "starts open"),
                SettingSpec.Choice("facing", AutoFacing, "auto", "which way its face looks"),
            ],
            null, "doors need the board templates"),
        new(KindRegistry.Trap, "a trap that kills any character while armed", CellUse.Pieces,
            [
                SettingSpec.Choice("type", TrapKinds, null, "what kind of trap"),
                SettingSpec.Bool("armed", false, "starts armed (a hole always starts closed)"),
                SettingSpec.Choice("facing", AutoFacing, "auto", "which way it faces"),
            ],
            null, "traps need the board templates")
        {
            Check = CheckTrap,
        },
        new(KindRegistry.Button, "a pressure button that switches traps", CellUse.One,
            [
                SettingSpec.Names("traps", KindRegistry.Trap, 1, true, "the traps each press switches, in order"),
                SettingSpec.Number("waitTime", 0, 60, 1, "seconds after stepping off before it rises again"),
            ],
            null, "buttons need the board templates"),
        new(KindRegistry.Chest, "the treasure chest: reaching it wins", CellUse.One, [], null, "the chest needs the board templates"),
        new(KindRegistry.Ruby, "a ruby lying on the board", CellUse.EachCell, [], null, "world rubies need the interface templates"),
    ];

    /// <summary>The words of a key or door colour.</summary>
    public static string[] DoorColours => [.. Enum.GetNames<DoorType>()];

    /// <summary>The words of a trap kind.</summary>
    public static readonly string[] TrapKinds = ["FireWall", "Hole", "TrapArrows", "TrapWall"];

    /// <summary>The facing a setting names; <c>auto</c> is worked out from the walls around the cell.</summary>
    public static Facing FacingOf(string? word, BoardMap map, (int Col, int Row) cell) => word switch
    {
        "north" => Facing.North,
        "east" => Facing.East,
        "south" => Facing.South,
        "west" => Facing.West,
        _ => LevelGeometry.AutoFacing(map, cell),
    };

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

    private static void CheckTrap(ObjectPlan trap, LevelErrors faults)
    {
        if (trap.Settings.Text("type") == "Hole" && trap.Settings.Bool("armed"))
        {
            faults.Add(trap.Settings.SpotOf("armed"), "a hole starts closed; a button opens it for a few seconds (remove 'armed')");
        }
    }
}
