using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Game.Core;

/// <summary>
/// Makes, while a level loads, the copies its play will instantiate: the sparkle of every pickup and key, the
/// player's skill visuals, the strikes of traps, the death effect and the flying rubies of every guard and world
/// ruby. Sized from what the level holds, so that play takes copies instead of building them.
/// </summary>
/// <remarks>
/// Nothing here changes what happens: a copy made ahead joins the world only when it is instantiated, exactly
/// as a copy built then would (see <see cref="World.Reserve"/>). A level that spends more than was made ahead
/// (a pickup taken back and forth many times) builds the rest during play, as before.
/// </remarks>
public static class LevelStock
{
    /// <summary>Takes of one pickup made ahead for: taken, dropped back by another take, taken again.</summary>
    public const int TakesPerPickup = 2;

    /// <summary>Victims made ahead for, per trap: the strike shows on each body it catches.</summary>
    public const int StrikesPerTrap = 2;

    /// <summary>Rubies a guard drops when the player kills it.</summary>
    public const int RubiesPerKill = 4;

    /// <summary>Spare timers besides the fights' attack waits: patrol pauses, fades, cool-downs, rubies.</summary>
    public const int SpareTimers = 64;

    /// <summary>Fights the timers are kept for at once.</summary>
    public const int FightsAtOnce = 2;

    /// <summary>Parts play attaches besides one patrol and one chase per guard: the player's movement and a margin.</summary>
    public const int PartsAttachedInPlay = 16;

    /// <summary>Makes the copies for the level now in <paramref name="world"/> (its player spawned).</summary>
    public static void Prepare(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        PlayerController? player = null;
        Ui.CanvasController? canvas = null;
        var guards = 0;
        var flying = 0;
        var mostWaits = 0;
        Span<int> byElement = stackalloc int[4];
        var all = world.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case Ui.CanvasController c:
                    canvas ??= c;
                    break;
                case PlayerController p:
                    player ??= p;
                    mostWaits = Math.Max(mostWaits, p.KeepRoomForAttacks(world.Clock.FixedDeltaTime));
                    break;
                case Element pickup:
                    Reserve(world, pickup._effect, TakesPerPickup);
                    if (pickup.type is >= TypeOfElement.Fire and <= TypeOfElement.Earth)
                    {
                        byElement[(int)pickup.type - 1] += TakesPerPickup;
                    }

                    break;
                case Key key:
                    Reserve(world, key._effect, 1);
                    break;
                case TrapWall trap:
                    Reserve(world, trap._effect, StrikesPerTrap);
                    break;
                case Hole hole:
                    Reserve(world, hole._effect, StrikesPerTrap);
                    break;
                case EnemyController enemy:
                    Reserve(world, enemy._rubyTemplate, RubiesPerKill);
                    flying += RubiesPerKill;
                    enemy.KeepSpareChase();
                    mostWaits = Math.Max(mostWaits, enemy.KeepRoomForAttacks(world.Clock.FixedDeltaTime));
                    guards++;
                    break;
                case Ruby ruby:
                    Reserve(world, ruby._ruby_i, 1);
                    flying++;
                    break;
            }
        }

        // Each attack spends an element taken from a pickup, so a skill visual of an element is shown at most as
        // often as pickups of it are taken.
        if (player is not null)
        {
            var visuals = 0;
            for (var i = 0; i < byElement.Length && i < player.elements.Length; i++)
            {
                if (Reserve(world, player.elements[i], byElement[i]))
                {
                    visuals += byElement[i];
                }
            }

            player.KeepSpareDisables(visuals);
            Reserve(world, player.effectDeath, 1);
        }

        // Flying rubies cross the canvas as its children until they reach the bar.
        canvas?.Transform.KeepRoomForChildren(flying);
        world.KeepRoom((2 * guards) + PartsAttachedInPlay);
        // A fight is the player and a guard queueing their attacks, two fights at once at most on our boards.
        world.Routines.KeepSpareTimers(SpareTimers + (FightsAtOnce * 2 * mostWaits));
    }

    // Live objects (a test's hand-made effect) are copied when used, as always; only templates are made ahead.
    private static bool Reserve(World world, SceneObject? template, int count)
    {
        if (template is null || template.World is not null || count <= 0)
        {
            return false;
        }

        world.Reserve(template, count);
        return true;
    }
}
