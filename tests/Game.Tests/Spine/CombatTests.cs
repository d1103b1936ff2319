/*
 * Pits the player built by SpineLevel against Dummy enemies, with time moved on by Step, Run and
 * RunUntil. A fight starts by assigning Target: the attack animation fires at once, while the
 * skill, the hit and the spending of the element follow after a delay, so tests either act inside
 * that wait or run past it. Results are read from the world, the log, the vibration requests and
 * two recorders fed by events: _heard takes the property names raised by the level's Transfer,
 * _stops counts GameManager's stops. Arm readies the player and empties _heard, so later counts
 * cover the fight alone.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;
using ElementHeist.Game.Tests.Support;
using static ElementHeist.Game.Characters.TypeOfElement;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>The player's elements, its attack on a target, the element rule on the hit, and death by a hit or a trap.</summary>
public sealed class CombatTests : GameTest
{
    private const string GetHit = "<color=#e34234>Get hit!</color>\n";

    private readonly SpineLevel _level;
    private readonly List<string> _heard = [];
    private int _stops;

    public CombatTests()
    {
        // The level is built before the handlers are attached, so nothing raised during the build
        // is recorded.
        _level = SpineLevel.Build(World);
        _level.Transfer.PropertyChanged += (_, e) => _heard.Add(e.PropertyName!);
        GameManager.OnStopped += CountStop;
    }

    private PlayerController Player => _level.Player;

    private SceneObject Pickup(string name) => Create(name, new Vector3(5, 0, 5));

    private void CountStop() => _stops++;

    /// <summary>
    /// Taking an element locks further taking and raises "Element"; waiting out the lock and
    /// clearing _heard leaves a player that can take again and a record that starts at zero.
    /// </summary>
    private void Arm(TypeOfElement element)
    {
        Player.SetElement(element, Pickup("Pickup." + element));
        Run(PlayerTemplates.ElementLockTime + 0.05);
        _heard.Clear();
    }

    private int Heard(string name) => _heard.Count(h => h == name);

    [Fact]
    public void Swapping_puts_the_carried_pickup_down_at_the_feet_and_locks_taking_for_a_while()
    {
        var fire = Pickup("Fire");
        var water = Pickup("Water");
        Player.SetElement(Fire, fire);
        Assert.False(fire.ActiveSelf);
        Assert.False(Player.canTake);
        Run(PlayerTemplates.ElementLockTime + 0.05);
        Assert.True(Player.canTake);
        _heard.Clear();

        Player.SetElement(Water, water);

        Assert.Equal(Water, Player.ImElement);
        Assert.Same(water, Player.CurrentElement);
        Assert.False(water.ActiveSelf);
        Assert.True(fire.ActiveSelf);
        // The root stands RootHeight above the floor, so taking that off puts the pickup on the
        // floor under the player.
        Assert.Equal(Player.Transform.Position - new Vector3(0, PlayerTemplates.RootHeight, 0), fire.Transform.Position);
        // Slot 1 belongs to Water; the other three must be off, including whatever Fire had lit.
        Assert.Equal([false, true, false, false], Player._effects.Select(e => e!.ActiveSelf));
        Assert.Equal(["Element"], _heard);

        // Standing on the pickup just put down: refused until the lock ends, then taken back.
        Run(PlayerTemplates.ElementLockTime - 0.1);
        Player.SetElement(Fire, fire);
        Assert.Equal(Water, Player.ImElement);
        Assert.True(fire.ActiveSelf);
        // Together with the run before, this is 0.05 s past the lock, counted from the swap to
        // Water; the refused try in between did not restart it.
        Run(0.15);
        Player.SetElement(Fire, fire);
        Assert.Equal(Fire, Player.ImElement);
        Assert.True(water.ActiveSelf);
        Assert.False(fire.ActiveSelf);
    }

    [Fact]
    public void Spending_an_element_is_always_accepted_and_keeps_the_spent_pickup_off_the_board()
    {
        var fire = Pickup("Fire");
        Player.SetElement(Fire, fire);
        // No time has passed since the pickup was taken, so the lock still holds; Empty goes
        // through it, where another element would be refused.
        Player.SetElement(Empty, null);
        Assert.Equal(Empty, Player.ImElement);
        Assert.Null(Player.CurrentElement);
        Assert.False(fire.ActiveSelf);
        Assert.All(Player._effects, e => Assert.False(e!.ActiveSelf));
        // One notification for taking and one for spending, as _heard was not cleared in between.
        Assert.Equal(2, Heard("Element"));
    }

    /// <summary>
    /// Columns: the player's element, the enemy's, whether the hit kills, and the index of the
    /// clash effect shown, with -1 for none. Kill and effect are independent: Earth kills Wind
    /// without an effect, while Wind on Fire shows effect 2 and kills nobody. Order matters too, as
    /// Fire on Wind shows nothing.
    /// </summary>
    public static TheoryData<TypeOfElement, TypeOfElement, bool, int> Hits => new()
    {
        { Fire, Water, true, 1 },
        { Water, Fire, true, 1 },
        { Wind, Fire, false, 2 },
        { Fire, Wind, false, -1 },
        { Earth, Wind, true, -1 },
        { Wind, Earth, true, 3 },
        { Fire, Fire, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void An_attack_shows_the_skill_hits_the_target_by_the_rule_and_spends_the_element(TypeOfElement player, TypeOfElement enemy, bool kills, int effect)
    {
        Arm(player);
        var dummy = Dummy.Create(World, "Enemy", new Vector3(1.5f, PlayerTemplates.RootHeight, 0), enemy);
        var start = World.Clock.TimeExact;

        Player.Target = dummy;
        Assert.Equal(1, Player.Animator!.CountFired("Attack"));
        RunUntil(() => World.Find("Skill." + player) is not null);
        // The wait can only end on a step, so the skill may appear up to one Dt late; 1e-6 allows
        // for rounding.
        Assert.InRange(World.Clock.TimeExact - start, PlayerTemplates.AttackDelay, PlayerTemplates.AttackDelay + Dt + 1e-6);

        var visual = World.Find("Skill." + player)!;
        Assert.True(visual.ActiveInHierarchy);
        Assert.Equal(Player.Transform.Position - new Vector3(0, 0.3f, 0), visual.Transform.Position);
        Assert.Equal(Quaternion.Identity, visual.Transform.Rotation);
        Assert.Equal(new Vector3(player == Wind ? 1.5f : 1f), visual.Transform.LocalScale);
        Assert.True(visual.GetComponent<DisableMe>()!.isDisableWithStart);

        Assert.Equal(kills, dummy.IsDie);
        Assert.Equal(kills ? 1 : 0, dummy.Cleanups);
        Assert.Equal(kills ? 1 : 0, dummy.Animator!.CountFired("Die"));
        Assert.Equal(kills ? 1 : 0, Heard("Skill"));
        // A survivor takes the player as its own target, which is how it comes to strike back; a
        // killed enemy is left without one.
        Assert.Same(kills ? null : Player, dummy.Target);
        // Vibration and the log line come with the hit itself, so they are expected in the rows
        // that do not kill as well.
        Assert.Equal([500], Vibration.Requests);
        Assert.Equal(1, Log.CountOf(GetHit + "Enemy"));

        var clashes = PooledElements.current!.pooledObjects;
        // An effect of -1 equals no index, so in those rows the loop demands that every clash
        // effect is off.
        for (var i = 0; i < clashes.Count; i++)
        {
            Assert.Equal(i == effect, clashes[i].ActiveSelf);
        }

        if (effect >= 0)
        {
            Assert.Equal(dummy.Transform.Position, clashes[effect].Transform.Position);
        }

        // The element is spent by the hit, whether or not it killed, and spending starts the
        // pickup lock again.
        Assert.Equal(Empty, Player.ImElement);
        Assert.Null(Player.Target);
        Assert.All(Player._effects, e => Assert.False(e!.ActiveSelf));
        Assert.Equal(1, Heard("Element"));
        Assert.False(Player.canTake);

        // The skill visual switches itself off; the clash effect hides again too.
        Run(1.6);
        Assert.False(visual.ActiveSelf);
        Assert.All(clashes, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void One_shared_clash_effect_moves_to_the_latest_hit_and_hides_after_every_showing()
    {
        Arm(Fire);
        var effect = PooledElements.current!.pooledObjects[1];
        var first = Dummy.Create(World, "First", new Vector3(2, 0, 0), Water);
        var second = Dummy.Create(World, "Second", new Vector3(-2, 0, 4), Water);
        // Calling SetDamage directly leaves out the attack and its wait, so two hits can land 0.1
        // s apart and compete for the same effect object.
        first.SetDamage();
        Run(0.1);
        second.SetDamage();
        Assert.True(effect.ActiveSelf);
        Assert.Equal(second.Transform.Position, effect.Transform.Position);
        Assert.True(first.IsDie && second.IsDie);
        Run(EffectTemplates.ClashLifetime);
        Assert.False(effect.ActiveSelf);

        // A third hit after the effect has hidden shows that it can be switched on again and still
        // times out.
        Dummy.Create(World, "Third", new Vector3(0, 0, -3), Water).SetDamage();
        Assert.True(effect.ActiveSelf);
        Run(EffectTemplates.ClashLifetime + 0.05);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_scene_without_clash_effects_still_applies_the_rule()
    {
        Arm(Wind);
        PooledElements.current!.SceneObject.SetActive(false);
        World.Destroy(PooledElements.current.SceneObject);
        // Wind on Earth would show effect 3; with the pool gone, the kill and its "Skill"
        // notification must come all the same.
        var dummy = Dummy.Create(World, "Enemy", new Vector3(2, 0, 0), Earth);
        dummy.SetDamage();
        Assert.True(dummy.IsDie);
        Assert.Equal(1, Heard("Skill"));
    }

    [Fact]
    public void After_an_attack_no_pickup_can_be_taken_for_the_lock_time()
    {
        Arm(Fire);
        var dummy = Dummy.Create(World, "Enemy", new Vector3(1.5f, 0, 0), Water);
        Player.Target = dummy;
        Run(PlayerTemplates.AttackDelay + Dt);
        Assert.True(dummy.IsDie);

        var water = Pickup("Water");
        // The lock runs from the spending at the hit, not from the start of the attack: 0.1 s
        // before its end a pickup is refused, and 0.15 s later it is taken.
        Run(PlayerTemplates.ElementLockTime - 0.1);
        Player.SetElement(Water, water);
        Assert.Equal(Empty, Player.ImElement);
        Run(0.15);
        Player.SetElement(Water, water);
        Assert.Equal(Water, Player.ImElement);
    }

    [Fact]
    public void A_target_that_leaves_or_dies_during_the_wait_is_not_hit_and_the_element_is_kept()
    {
        Arm(Fire);
        var leaver = Dummy.Create(World, "Leaver", new Vector3(1.5f, 0, 0), Water);
        Player.Target = leaver;
        Run(0.2);
        Player.Target = null;
        Run(PlayerTemplates.AttackDelay);
        // The skill is still shown when the target has left; only the hit and the spending depend
        // on someone being there.
        Assert.NotNull(World.Find("Skill.Fire"));
        Assert.False(leaver.IsDie);
        Assert.Equal(Fire, Player.ImElement);

        var trapped = Dummy.Create(World, "Trapped", new Vector3(-1.5f, 0, 0), Water);
        Player.Target = trapped;
        trapped.SetDamageFromTrap(TypeOfTrap.Wall);
        Run(PlayerTemplates.AttackDelay + Dt);
        Assert.Equal(Fire, Player.ImElement);
        // Death by a trap does not clear the player's target, so the attack has to notice for
        // itself that the target is dead.
        Assert.Same(trapped, Player.Target);
        Assert.Equal(0, Log.CountOf(GetHit + "Trapped"));
        Assert.Empty(Vibration.Requests);
    }

    [Fact]
    public void A_second_assignment_within_the_delay_starts_a_second_wait_that_finds_nothing_left_to_do()
    {
        Arm(Fire);
        var dummy = Dummy.Create(World, "Enemy", new Vector3(1.5f, 0, 0), Water);
        Player.Target = dummy;
        Run(0.2);
        Player.Target = dummy;
        // Long enough for both waits, as the second ends 0.2 s after the first. The first kills,
        // spends the element and clears the target, so the second adds no skill visual and no hit,
        // though its animation did fire.
        Run(PlayerTemplates.AttackDelay + 0.3);
        Assert.True(dummy.IsDie);
        Assert.Equal(2, Player.Animator!.CountFired("Attack"));
        Assert.Single(World.Roots, r => r.Name == "Skill.Fire");
        Assert.Equal(1, Log.CountOf(GetHit + "Enemy"));
    }

    [Fact]
    public void Characters_without_an_element_ignore_targets()
    {
        var dummy = Dummy.Create(World, "Calm", new Vector3(1.5f, 0, 0), Empty);
        dummy.Target = Player;
        Player.Target = dummy;
        // Well past any attack delay, so a blow that was merely waiting would have shown up.
        Run(2);
        Assert.Null(dummy.Target);
        Assert.Null(Player.Target);
        Assert.Equal(0, Player.Animator!.CountFired("Attack"));
        Assert.Equal(0, dummy.Animator!.CountFired("Attack"));
    }

    [Fact]
    public void A_surviving_enemy_strikes_back_and_the_loss_is_reported_two_and_a_half_seconds_after_the_death()
    {
        // The start event gives the player its PlayerMove, which is needed below to see death
        // switch it off.
        _level.Transfer.StartGame();
        Step();
        Arm(Fire);
        const float enemyDelay = 0.5f;
        // Fire on Fire does not kill, so this dummy lives to answer. Its height of 0.2 would tilt
        // the facing if the turn were not kept to the board plane.
        var dummy = Dummy.Create(World, "Enemy", new Vector3(2, 0.2f, 2), Fire, enemyDelay);
        Player.Target = dummy;
        Run(PlayerTemplates.AttackDelay + Dt);
        Assert.False(dummy.IsDie);
        Assert.Same(Player, dummy.Target);
        // Turned toward the player on the board plane.
        var toPlayer = Vector3.Normalize(new Vector3(-2, 0, -2));
        Assert.True(Vector3.Distance(toPlayer, dummy.Transform.Forward) < 1e-4f);

        RunUntil(() => dummy.Animator!.CountFired("Attack") == 1);
        Assert.False(Player.IsDie);
        RunUntil(() => Player.IsDie);
        var died = World.Clock.TimeExact;
        // Both records are emptied after the death, so anything found in them below could only
        // come from the second blow.
        Vibration.Clear();
        _heard.Clear();
        Step();

        Assert.Equal(1, Player.Animator!.CountFired("Die"));
        Assert.False(((PlayerMove)Player.Movable!).Enabled);
        Assert.Equal(0f, Player.Animator.GetFloat("Speed_f"));
        var puff = World.Find("Effect.Death")!;
        Assert.True(Vector3.Distance(Player.Transform.Position, puff.Transform.Position) < 1e-4f);
        Assert.True(dummy.elements[0]!.ActiveSelf);
        Assert.True(Vector3.Distance(Player.Transform.Position, dummy.elements[0]!.Transform.Position) < 1e-4f);

        // A second blow on the dead player changes nothing.
        Player.SetDamage();
        Assert.Empty(Vibration.Requests);
        Assert.Empty(_heard);

        RunUntil(() => _stops > 0, 5);
        Assert.InRange(World.Clock.TimeExact - died, 2.5, 2.5 + Dt + 1e-6);
        Assert.False(GameManager.IsWin);
        Assert.Equal(1, _stops);
    }

    [Fact]
    public void An_enemy_hit_records_skill_and_vibration_at_the_moment_of_death()
    {
        var dummy = Dummy.Create(World, "Enemy", new Vector3(1, 0, 0), Water);
        dummy.Target = Player;
        // The player was never armed here: an Empty player does not attack back, but can still be
        // killed.
        Run(dummy._cooldownAttack + 0.3 + Dt);
        Assert.True(Player.IsDie);
        // Just "Skill" and no "Element", since the player had nothing to spend; the hit line is
        // not logged for the player either.
        Assert.Equal(["Skill"], _heard);
        Assert.Equal([500], Vibration.Requests);
        Assert.Equal(0, Log.CountOf(GetHit + Player.Name));
        Assert.True(dummy.elements[1]!.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 0), dummy.elements[1]!.Transform.Position);
    }

    [Theory]
    [InlineData(TypeOfTrap.Wall, "Die")]
    [InlineData(TypeOfTrap.Hole, "DropToHole")]
    public void A_trap_kills_the_player_quietly_and_the_loss_follows_two_and_a_half_seconds_later(TypeOfTrap trap, string trigger)
    {
        _level.Transfer.StartGame();
        Step();
        var move = Assert.IsType<PlayerMove>(Player.Movable);

        Player.SetDamageFromTrap(trap);
        var died = World.Clock.TimeExact;

        Assert.True(Player.IsDie);
        Assert.Equal(1, Player.Animator!.CountFired(trigger));
        Assert.False(move.Enabled);
        Assert.NotNull(World.Find("Effect.Death"));
        // Unlike an enemy's blow, a trap gives no vibration, no notification and no hit line; only
        // the animation, the death effect and the later loss remain.
        Assert.Empty(Vibration.Requests);
        Assert.Empty(_heard);
        Assert.DoesNotContain(Log.Lines, l => l.Text.StartsWith(GetHit, StringComparison.Ordinal));

        Player.SetDamageFromTrap(trap);
        Assert.Equal(1, Player.Animator.CountFired(trigger));
        RunUntil(() => _stops > 0, 5);
        Assert.InRange(World.Clock.TimeExact - died, 2.5, 2.5 + Dt + 1e-6);
        Assert.False(GameManager.IsWin);
    }

    [Fact]
    public void A_trap_cleans_up_only_characters_with_a_navigation_agent()
    {
        var walker = Dummy.Create(World, "Walker", new Vector3(3, 0, 0), Fire);
        walker.AddComponent<NavAgent>();
        var statue = Dummy.Create(World, "Statue", new Vector3(-3, 0, 0), Fire);
        walker.SetDamageFromTrap(TypeOfTrap.Hole);
        // The value 9 fires no animation trigger, yet the character still dies. Having no
        // NavAgent, it also gets no cleanup.
        statue.SetDamageFromTrap((TypeOfTrap)9);
        Assert.Equal((1, 0), (walker.Cleanups, statue.Cleanups));
        Assert.Equal(1, walker.Animator!.CountFired("DropToHole"));
        Assert.Empty(statue.Animator!.FiredTriggers);
        Assert.True(statue.IsDie);
    }

    [Fact]
    public void The_level_events_give_and_stop_the_player_movement()
    {
        Assert.Null(Player.Movable);
        _level.Transfer.StartGame();
        var move = Assert.IsType<PlayerMove>(Player.Movable);
        // A second start must reuse the movement already there rather than add another component.
        _level.Transfer.StartGame();
        Assert.Single(Player.SceneObject.Components.OfType<PlayerMove>());

        _level.Transfer.PlayerWin();
        Assert.False(move.Enabled);
        Assert.True(GameManager.IsWin);

        // A disabled player no longer listens.
        var before = GameManager.StartListenerCount;
        Player.Enabled = false;
        // Compared with the count taken just before, so other listeners on the start event do not
        // matter.
        Assert.Equal(before - 1, GameManager.StartListenerCount);
        Assert.Throws<NotImplementedException>(Player.DisableAfterDie);
    }
}
