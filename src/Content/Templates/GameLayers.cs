using ElementHeist.Engine.Physics;

namespace ElementHeist.Content.Templates;

/// <summary>
/// The board's physics layers and who meets whom. Characters carry a body collider on their root (ignored by
/// traps and zones) and a hitbox trigger on a child (what zones, traps, pickups and sight rays find).
/// </summary>
public static class GameLayers
{
    /// <summary>Floors the characters walk on.</summary>
    public const int Floor = 1;

    /// <summary>Walls and solid props: block movement and sight.</summary>
    public const int Wall = 2;

    /// <summary>The player's root body (its character mover).</summary>
    public const int PlayerBody = 3;

    /// <summary>The player's hitbox, seen by enemies and caught by traps and pickups. Named "Player" as pickups expect.</summary>
    public const int Player = 4;

    /// <summary>An enemy's root body: the look-ahead volume that meets traps and doors first.</summary>
    public const int EnemyBody = 5;

    /// <summary>An enemy's hitbox, found by the player's zone.</summary>
    public const int Enemy = 6;

    /// <summary>The player's target zone (reaches enemy hitboxes only).</summary>
    public const int PlayerZone = 7;

    /// <summary>An enemy's target zone (reaches the player's hitbox only).</summary>
    public const int EnemyZone = 8;

    /// <summary>Footprints: seen by enemies' sight, touch nothing.</summary>
    public const int Footprint = 9;

    /// <summary>Element pickups and keys.</summary>
    public const int Pickup = 10;

    /// <summary>Traps' kill volumes.</summary>
    public const int Trap = 11;

    /// <summary>Door leaves: block movement and sight while shut.</summary>
    public const int Door = 12;

    /// <summary>Door and chest trigger volumes and pressure buttons.</summary>
    public const int Switch = 13;

    /// <summary>Fallen door leaves: they lie on the floor and walls and let characters and sight pass.</summary>
    public const int Debris = 14;

    /// <summary>What an enemy's sight fan can hit: the player, footprints, walls and doors.</summary>
    public static LayerMask SightMask => LayerMask.Of(Player, Footprint, Wall, Door);

    /// <summary>What a character's line-of-sight tests (zones, chase) can hit.</summary>
    public static LayerMask LineOfSightMask => LayerMask.Of(Player, Enemy, Wall, Door);

    /// <summary>Names the layers and sets the collision and trigger matrix.</summary>
    public static void Apply(LayerTable layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        layers.SetName(Floor, "Floor");
        layers.SetName(Wall, "Wall");
        layers.SetName(PlayerBody, "PlayerBody");
        layers.SetName(Player, "Player");
        layers.SetName(EnemyBody, "EnemyBody");
        layers.SetName(Enemy, "Enemy");
        layers.SetName(PlayerZone, "PlayerZone");
        layers.SetName(EnemyZone, "EnemyZone");
        layers.SetName(Footprint, "Footprint");
        layers.SetName(Pickup, "Pickup");
        layers.SetName(Trap, "Trap");
        layers.SetName(Door, "Door");
        layers.SetName(Switch, "Switch");
        layers.SetName(Debris, "Debris");

        for (var a = 0; a < 32; a++)
        {
            for (var b = 0; b < 32; b++)
            {
                layers.SetReachesTriggers(a, b, false);
                layers.SetBlocks(a, b, false);
            }
        }

        // Solid things block bodies and movers.
        foreach (var solid in new[] { 0, Floor, Wall, Door })
        {
            foreach (var mover in new[] { 0, Floor, Wall, Door, PlayerBody, EnemyBody })
            {
                layers.SetBlocks(solid, mover, true);
            }
        }

        foreach (var solid in new[] { Floor, Wall, Door, Debris })
        {
            layers.SetBlocks(Debris, solid, true);
        }

        // Zones: each side's zone finds the other side's hitbox.
        layers.SetReachesTriggers(PlayerZone, Enemy, true);
        layers.SetReachesTriggers(EnemyZone, Player, true);

        // Pickups and keys react to the player's hitbox (keys are collected by anything that touches them,
        // so enemies' bodies reach them too).
        layers.SetReachesTriggers(Pickup, Player, true);
        layers.SetReachesTriggers(Pickup, EnemyBody, true);

        // Traps catch hitboxes; enemies' look-ahead bodies meet them first and turn back.
        layers.SetReachesTriggers(Trap, Player, true);
        layers.SetReachesTriggers(Trap, Enemy, true);
        layers.SetReachesTriggers(Trap, EnemyBody, true);

        // Doors, the chest and pressure buttons.
        layers.SetReachesTriggers(Switch, Player, true);
        layers.SetReachesTriggers(Switch, EnemyBody, true);
    }
}
