/*
 * Checks the four ITrap kinds through their shared Use and IsActive, and through what each one
 * shows and does to characters. PlaceTrap sets a trap at At and runs one step; the tests then use
 * it, walk characters in or wire it to a button. The fire wall, arrows and wall trap toggle on Use
 * and kill on entry, while the hole opens on every use, shuts by itself after four seconds and
 * also takes a character already standing on it. Deaths are read from IsDie, the animator's fired
 * triggers and the number of effects in the world.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;
using ElementHeist.Game.Level;

namespace ElementHeist.Game.Tests.Board;

/// <summary>The four traps: what each use does, whom they kill and how, and what they leave alone.</summary>
public sealed class TrapTests : BoardTest
{
    /// <summary>
    /// These must stay constants, because LastTrapLine matches log text against them in a pattern.
    /// </summary>
    private const string Active = "<color=#59a83d>Trap is active</color>";
    private const string Deactive = "<color=#59a83d>Trap is deactive</color>";
    private const string HoleOpen = "<color=#59a83d>Hole is open</color>";

    private static readonly Vector3 At = new(0, 0, 4);

    /// <summary>
    /// The hole is left out: a second Use opens it again where these three switch back.
    /// </summary>
    public static TheoryData<TrapKind, bool> Toggling => new()
    {
        { TrapKind.FireWall, false },
        { TrapKind.FireWall, true },
        { TrapKind.TrapArrows, false },
        { TrapKind.TrapArrows, true },
        { TrapKind.TrapWall, false },
        { TrapKind.TrapWall, true },
    };

    public static TheoryData<TrapKind> Kinds => new() { TrapKind.FireWall, TrapKind.Hole, TrapKind.TrapArrows, TrapKind.TrapWall };

    /// <summary>
    /// The hole is left out here too, since it kills someone already standing on it when it opens,
    /// and these three do not.
    /// </summary>
    public static TheoryData<TrapKind> WallKinds => new() { TrapKind.FireWall, TrapKind.TrapArrows, TrapKind.TrapWall };

    private ITrap PlaceTrap(TrapKind kind, bool armed)
    {
        var trap = Place<ITrap>(BoardTemplates.Trap(kind, armed), At);
        Step();
        return trap;
    }

    // What shows that a trap is armed, besides its lamp: flames, arrows and their animation, the blades' last trigger.
    private static bool LooksArmed(ITrap trap) => trap switch
    {
        FireWall w => w._fires.All(static f => f.ActiveSelf),
        TrapArrows a => a._arrows.All(static f => f.ActiveSelf) && a._animators.All(static x => x.Enabled),
        TrapWall w => w._animator!.FiredTriggers.Count == 0 ? w.IsActive : w._animator.FiredTriggers[^1] == "Open",
        _ => trap.IsActive,
    };

    /// <summary>
    /// Checks that everything is off and is not simply the opposite of LooksArmed: a trap with half
    /// its flames lit fails both. A wall trap that has fired no trigger yet is judged by IsActive,
    /// as its starting state fires none.
    /// </summary>
    private static bool LooksSafe(ITrap trap) => trap switch
    {
        FireWall w => w._fires.All(static f => !f.ActiveSelf),
        TrapArrows a => a._arrows.All(static f => !f.ActiveSelf) && a._animators.All(static x => !x.Enabled),
        TrapWall w => w._animator!.FiredTriggers.Count == 0 ? !w.IsActive : w._animator.FiredTriggers[^1] == "Close",
        _ => !trap.IsActive,
    };

    /// <summary>
    /// The cast is needed because ITrap does not itself lead to the scene object; the trap is also
    /// a component, and its lamp is a child of that object.
    /// </summary>
    private static Color LampColour(ITrap trap) => ((Component)trap).SceneObject.FindChild("Lamp")!.GetComponent<ShapeRenderer>()!.Color;

    [Theory]
    [MemberData(nameof(Toggling))]
    public void Use_flips_a_toggling_trap_with_its_visuals_lamp_and_log_line(TrapKind kind, bool armed)
    {
        var trap = PlaceTrap(kind, armed);
        var light = ((Component)trap).SceneObject.FindChild("Lamp")!.GetComponent<TrapLight>()!;
        Assert.Equal(armed, trap.IsActive);
        Assert.True(armed ? LooksArmed(trap) : LooksSafe(trap));
        Assert.Equal(armed ? light.armedColor : light.safeColor, LampColour(trap));

        trap.Use();
        // The step gives the lamp time to take on the trap's new state before its colour is read.
        Step();

        Assert.Equal(!armed, trap.IsActive);
        Assert.True(armed ? LooksSafe(trap) : LooksArmed(trap));
        Assert.Equal(armed ? light.safeColor : light.armedColor, LampColour(trap));
        Assert.Equal(armed ? Deactive : Active, LastTrapLine());

        trap.Use();
        Assert.Equal(armed, trap.IsActive);
        if (trap is TrapWall wall)
        {
            // Two uses give exactly two triggers: a trap placed armed fires "Close" and then
            // "Open", with nothing fired for its starting state.
            Assert.Equal(armed ? ["Close", "Open"] : ["Open", "Close"], wall._animator!.FiredTriggers);
        }
    }

    /// <summary>
    /// Searches from the newest entry back, skipping lines about other things, and returns an empty
    /// string when no trap line was written.
    /// </summary>
    private string LastTrapLine()
    {
        for (var i = Log.Count - 1; i >= 0; i--)
        {
            if (Log[i].Text is Active or Deactive)
            {
                return Log[i].Text;
            }
        }

        return "";
    }

    [Fact]
    public void The_wall_traps_blades_rise_and_sink_and_the_holes_plates_fold_open_and_shut()
    {
        var wall = (TrapWall)PlaceTrap(TrapKind.TrapWall, armed: false);
        var blades = wall.SceneObject.FindChild("Blades")!.Transform;
        // The blades rest one BladeHeight down, out of sight, and stand at local height 0 when
        // raised.
        Assert.Equal(-BoardTemplates.BladeHeight, blades.LocalPosition.Y, 3);
        wall.Use();
        Run(BoardTemplates.BladeTime + 0.1);
        Assert.Equal(0f, blades.LocalPosition.Y, 3);
        wall.Use();
        Run(BoardTemplates.BladeTime + 0.1);
        Assert.Equal(-BoardTemplates.BladeHeight, blades.LocalPosition.Y, 3);

        var hole = Place<Hole>(BoardTemplates.Hole(), new Vector3(3, 0, 4));
        Step();
        var plate = hole._animators[0].Transform;
        hole.Use();
        Run(BoardTemplates.HolePlateTime + 0.1);
        // Below 0.05 the plate is within about three degrees of upright, so it has folded right
        // down and is not merely tilting.
        Assert.True(plate.Up.Y < 0.05f, $"the plate still lies flat: up = {plate.Up}");
        // The plate time and 0.1 s have already passed since Use, so the hole shuts during this
        // run and still has that same plate time and 0.1 s left for folding back.
        Run(4);
        Assert.True(plate.Up.Y > 0.999f, $"the plate did not shut: up = {plate.Up}");
    }

    [Fact]
    public void A_hole_opens_on_every_use_and_closes_four_seconds_after_each()
    {
        var hole = (Hole)PlaceTrap(TrapKind.Hole, armed: false);
        var plates = hole._animators;
        // Switched off before the first use, so the routine has to pass over it when opening as
        // well as when closing.
        plates[1].SceneObject.SetActive(false);

        hole.Use();
        Assert.True(hole.IsActive);
        Assert.Equal(1, Log.CountOf(HoleOpen));
        Run(2);
        hole.Use();
        Assert.True(hole.IsActive);

        // The first use's routine closes it 4 s after the first use; the second fires "Close" again 2 s later.
        Run(1.95);
        Assert.True(hole.IsActive);
        Run(0.1);
        Assert.False(hole.IsActive);
        Assert.Equal(["Open", "Open", "Close"], plates[0].FiredTriggers);
        Run(2);
        Assert.Equal(["Open", "Open", "Close", "Close"], plates[0].FiredTriggers);

        // The inactive plate was skipped every time.
        Assert.Empty(plates[1].FiredTriggers);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_armed_trap_kills_the_player_with_the_death_of_its_kind(TrapKind kind)
    {
        var trap = PlaceTrap(kind, armed: true);
        // A hole kills while it is open, so it is used once here; the other kinds are deadly as
        // placed.
        if (kind == TrapKind.Hole)
        {
            trap.Use();
        }

        Walk(Player, At);

        Assert.True(Player.IsDie);
        Assert.Equal([kind == TrapKind.Hole ? "DropToHole" : "Die"], Triggers(Level.PlayerAnimator, "Die", "DropToHole"));
        // Expected are one "Effect.Drop" for the hole, one "Effect.Strike" for the wall trap, and
        // no strike for the fire wall and the arrows.
        Assert.Equal(kind is TrapKind.Hole or TrapKind.TrapWall ? 1 : 0, CountActive(kind == TrapKind.Hole ? "Effect.Drop" : "Effect.Strike"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_armed_trap_kills_an_enemy_the_same_way_without_a_skill(TrapKind kind)
    {
        var grunt = Grunt.Create(World, Aside);
        var trap = PlaceTrap(kind, armed: true);
        if (kind == TrapKind.Hole)
        {
            trap.Use();
        }

        Heard.Clear();
        Walk(grunt, At);

        Assert.True(grunt.IsDie);
        Assert.Equal([kind == TrapKind.Hole ? "DropToHole" : "Die"], Triggers(grunt.Animator!, "Die", "DropToHole"));
        // One "Enemy" notification and a count of one show that the death was reported a single
        // time, although Walk lets two steps pass inside the trap.
        Assert.Equal(["Enemy"], Heard);
        Assert.Equal(1, Transfer.GetEnemyDie());
    }

    [Theory]
    [MemberData(nameof(WallKinds))]
    public void An_unarmed_trap_spares_a_character_walking_in_and_arming_it_around_them_spares_them_too(TrapKind kind)
    {
        var trap = PlaceTrap(kind, armed: false);
        Walk(Player, At);
        Run(0.2);
        Assert.False(Player.IsDie);

        // Arming does not count as an entry: the player already inside is spared until he leaves
        // and returns.
        trap.Use();
        Run(0.2);
        Assert.False(Player.IsDie);

        // Stepping out and in again is an entry.
        Leave(Player);
        Walk(Player, At);
        Assert.True(Player.IsDie);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_body_collider_or_a_collider_of_no_character_is_ignored(TrapKind kind)
    {
        // Without the hitbox child this enemy has just its body collider, on the enemy body layer.
        // The prop below is the reverse case: the player's layer, but no character behind it.
        var bodyOnly = Grunt.Create(World, Aside, hitbox: false);
        var trap = PlaceTrap(kind, armed: true);
        if (kind == TrapKind.Hole)
        {
            trap.Use();
        }

        Walk(bodyOnly, At);
        Prop(At);
        Run(0.2);

        Assert.False(bodyOnly.IsDie);
        Assert.Equal(0, CountActive("Effect.Drop") + CountActive("Effect.Strike"));
    }

    [Fact]
    public void A_character_on_a_closed_hole_drops_on_the_next_physics_step_after_a_button_opens_it_with_one_effect()
    {
        var hole = PlaceTrap(TrapKind.Hole, armed: false);
        var button = Place<ButtonTrap>(BoardTemplates.Button(), new Vector3(3, 0, 0));
        // Wired before any step runs, so the button finds the hole among its traps when it starts.
        button.traps = [((Component)hole).SceneObject];
        var grunt = Grunt.Create(World, Aside);
        Walk(Player, At);
        Run(0.5);
        Assert.False(Player.IsDie);

        // The stand-in steps on the button; the player drops at the hole's first stay check after it opened (in the
        // same step's callbacks when the hole's come after the button's, else in the next step).
        Stand(grunt, new Vector3(3, 0, 0));
        RunUntil(() => hole.IsActive, 0.2);
        // Steps are counted instead of seconds, because the promise is about physics steps: the
        // same one or the next.
        var opened = World.Clock.FixedStepCount;
        RunUntil(() => Player.IsDie, 0.2);
        Assert.InRange(World.Clock.FixedStepCount, opened, opened + 1);

        // The player stays over the open hole for a second more, so a stay check that acted on
        // every step would pile up effects and triggers.
        Run(1);
        Assert.Equal(1, CountActive("Effect.Drop"));
        Assert.Equal(1, Level.PlayerAnimator.CountFired("DropToHole"));
        Assert.False(grunt.IsDie);
    }

    [Fact]
    public void The_wall_trap_shows_its_strike_even_on_a_body_already_down()
    {
        var grunt = Grunt.Create(World, Aside);
        PlaceTrap(TrapKind.TrapWall, armed: true);
        // Marked dead before the contact, so the effect can only come from the trap's own strike
        // and a "Die" trigger would mean it was killed twice.
        grunt.IsDie = true;

        Walk(grunt, At);

        Assert.Equal(1, CountActive("Effect.Strike"));
        Assert.Equal(0, grunt.Animator!.CountFired("Die"));
    }

    /// <summary>
    /// Keeps the order and the repeats of the named triggers and drops the rest, so a death fired
    /// twice fails the comparison while unrelated animation triggers do not disturb it.
    /// </summary>
    private static List<string> Triggers(Animator animator, params string[] names) =>
        animator.FiredTriggers.Where(t => names.Contains(t)).ToList();
}
