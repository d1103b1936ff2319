/*
 * Plays out fights by placing the player and enemies on the test floor and letting simulated time
 * run, so damage comes from zones, sight and attack delays rather than from direct calls. Each
 * scenario builds the level and its enemies before StartLevel; where the player is to strike,
 * SetElement comes before PutPlayer, since a player without an element takes no target. Results
 * are read from the view-model's counters and Notes, the animator triggers, the log and the scene
 * objects. An enemy's blow lands its _cooldownAttack plus about 0.3 s after it targets the player.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;
using ElementHeist.Game.Movement;

namespace ElementHeist.Game.Tests.Enemies;

public sealed class CombatTests : EnemyTest
{
    /// <summary>
    /// The enemy's name is appended to this text when matching the log. A skill hit writes the line
    /// once, a trap death not at all.
    /// </summary>
    private const string HitLine = "<color=#e34234>Get hit!</color>\n";

    // 2.6 units apart, the enemy inside the player's zone while the player stays outside the enemy's.
    private static readonly Vector3 Near = new(2.6f, 0, 0);

    /// <summary>
    /// Scans the world on each call, so the result holds just the rubies still in flight; those
    /// that have arrived show up in VM.GetMoney instead.
    /// </summary>
    private List<RubyMoveToUI> Rubies()
    {
        var list = new List<RubyMoveToUI>();
        World.FindComponents(list);
        return list;
    }

    [Fact]
    public void Fire_kills_a_water_enemy_in_the_zone_which_drops_four_rubies()
    {
        Level(new Vector3(9, 0, -9));
        // Facing 180 turns the enemy toward -z, so the player arriving on its +x side is not in
        // front of it.
        var ec = Patroller(TypeOfElement.Water, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, -4), facing: 180);
        StartLevel();
        Player.SetElement(TypeOfElement.Fire, null);
        // Cleared after the element is set, so the counts below cover just the notifications
        // raised by the fight.
        Notes.Clear();
        PutPlayer(new Vector3(1.8f, 0, 0));
        RunUntil(() => ec.IsDie, 2);
        var killed = World.Clock.TimeExact;

        Assert.Equal(1, Notes.Count(n => n == "Skill"));
        Assert.Equal(1, Notes.Count(n => n == "Enemy"));
        Assert.Equal(1, VM.GetEnemyDie());
        Assert.Equal([500], Vibration.Requests);
        Assert.Equal(1, ec.Animator!.CountFired("Die"));
        Step();
        Assert.True(ec.Animator.IsInState("Die"));
        Assert.Equal(1, Log.CountOf(HitLine + ec.Name));
        // The hit uses up the player's element, so another strike needs a new one.
        Assert.Equal(TypeOfElement.Empty, Player.ImElement);
        Assert.False(Player.IsDie);

        // Its parts are off and it moves no more.
        Assert.False(ec.physics!.ActiveSelf);
        Assert.False(ec.radius!.ActiveSelf);
        Assert.False(IconShown(ec));
        Assert.All(ec.effects, e => Assert.False(e!.ActiveSelf));
        Assert.False(ec.GetComponent<EnemyMovePatrol>()!.Enabled);
        Assert.False(AgentOf(ec).Enabled);
        Assert.True(AgentOf(ec).IsStopped);

        // The player still stands by: the corpse neither notices it nor turns to it.
        var facing = ec.Transform.Rotation;
        PutPlayer(new Vector3(-1.5f, 0, 0));
        Run(0.1);
        Assert.False(IconShown(ec));
        Assert.Equal(facing, ec.Transform.Rotation);
        PutPlayer(new Vector3(1.8f, 0, 0));

        // Four rubies, 0.2 s apart, starting where the enemy lies and heading for the progress bar.
        var seen = new List<double>();
        var money = VM.GetMoney();
        while (World.Clock.TimeExact < killed + 0.9)
        {
            Step();
            // Adding the money gained keeps the total steady when a ruby lands: one fewer in
            // flight, one more in the balance. The sum therefore rises only when a new ruby
            // appears.
            var count = Rubies().Count + (VM.GetMoney() - money);
            if (count > seen.Count)
            {
                seen.Add(World.Clock.TimeExact - killed);
            }
        }

        Assert.Equal(4, seen.Count);
        for (var i = 0; i < 4; i++)
        {
            // The expected moments are 0.2, 0.4, 0.6 and 0.8 s after the kill; for i = 0 the
            // accepted range is 0.18 to 0.22 s.
            Assert.InRange(seen[i], (0.2 * (i + 1)) - 0.02, (0.2 * (i + 1)) + 0.02);
        }

        var ruby = (IFlyingLoot)Rubies()[^1];
        Assert.Equal(ec.Transform.Position, ruby.From);
        Assert.Same(((Game.Ui.PanelProgress)VM.GetPanel("Progress")).ruby_i!.Transform, ruby.Target);
        RunUntil(() => VM.GetMoney() == money + 4, 5);
        // One more second after the fourth ruby is paid would reveal a surplus ruby or a double
        // payment.
        Run(1);
        Assert.Equal(money + 4, VM.GetMoney());
        Assert.Empty(Rubies());
    }

    /// <summary>
    /// Fire does not kill fire, so the enemy outlives the hit. It starts facing -x with the player
    /// behind it at +x, and therefore gains its target from being hit, not from seeing the player.
    /// </summary>
    [Fact]
    public void A_survivor_turns_on_the_player_and_kills_it_its_attack_delay_and_a_blow_later()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Enemy(TypeOfElement.Fire, Vector3.Zero, facing: 270);
        ec._cooldownAttack = 0.7f;
        StartLevel();
        Player.SetElement(TypeOfElement.Fire, null);
        PutPlayer(Near);
        RunUntil(() => ec.Target == Player, 2);
        var targeted = World.Clock.TimeExact;
        Assert.False(ec.IsDie);

        // It turned to the player, so its fan keeps the target.
        Assert.True(Vector3.Dot(ec.Transform.Forward, Vector3.UnitX) > 0.99f);
        RunUntil(() => ec.Animator!.CountFired("Attack") > 0, 2);
        Assert.Equal(0.7, World.Clock.TimeExact - targeted, 1);
        RunUntil(() => Player.IsDie, 2);
        // The blow lands 0.3 s after the attack starts: 0.7 s of delay plus 0.3 s gives 1.0 s from
        // the moment of targeting.
        Assert.Equal(1.0, World.Clock.TimeExact - targeted, 1);

        // The fire visual lands on the player.
        var visual = ec.elements[0]!;
        Assert.True(visual.ActiveSelf);
        Assert.True(Vector3.Distance(Player.Transform.Position, visual.Transform.Position) < 1e-3f);
        Assert.Contains("Attack", ec.Animator!.EnteredStates);

        // It hides itself at the end of its clip, ready for another strike.
        Run(2.6);
        Assert.False(visual.ActiveSelf);
        Assert.False(GameManager.IsWin);
    }

    [Fact]
    public void Enemy_zone_raises_the_icon_and_strikes_a_player_standing_in_it()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Patroller(TypeOfElement.Earth, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, -4));
        StartLevel();
        Run(0.2);

        // Without its fan, only the zone finds the player (from behind).
        ec.radius!.SetActive(false);
        PutPlayer(ec.Transform.Position with { Y = 0 } - (ec.Transform.Forward * 1.5f));
        Run(0.05);
        Assert.True(IconShown(ec));
        Assert.Same(ec.spritesLooking[0], ec.lookingImage!.Sprite);
        var zone = ec.GetComponentInChildren<TriggerSkill>()!;
        // The icon lives in screen space, so its position must equal the projection of the zone's
        // world position through the main camera.
        Assert.Equal(World.MainCamera!.WorldToScreenPoint(zone.Transform.Position), ec.pointForLooking!.Transform.Position);
        Assert.False(ec.GetComponent<EnemyMovePatrol>()!.Enabled);
        Assert.True(AgentOf(ec).IsStopped);
        Assert.Same(Player, ec.Target);
        // The extra 0.5 s covers the 0.3 s between the start of the attack and its blow, with some
        // slack.
        RunUntil(() => Player.IsDie, ec._cooldownAttack + 0.5);
        Assert.True(ec.elements[3]!.ActiveSelf);
    }

    /// <summary>
    /// The player spends 0.3 s in the zone against a delay of 1 s, then leaves. The following 1.5 s
    /// run past the moment the blow was due, which shows that the pending attack was dropped. The
    /// chase component appears even though this enemy was created with canMove false.
    /// </summary>
    [Fact]
    public void Crossing_an_enemy_zone_faster_than_its_attack_delay_sends_it_chasing()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Enemy(TypeOfElement.Earth, Vector3.Zero);
        ec._cooldownAttack = 1f;
        StartLevel();
        PutPlayer(new Vector3(0, 0, -1.2f));
        Run(0.3);
        Assert.Same(Player, ec.Target);
        PutPlayer(new Vector3(-9, 0, -9));
        Run(1.5);
        Assert.False(Player.IsDie);
        Assert.NotNull(ec.GetComponent<EnemyMoveFight>());
        Assert.Null(ec.Target);
    }

    [Fact]
    public void Enemy_carrying_no_element_notices_but_never_fights()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Patroller(TypeOfElement.Empty, Vector3.Zero, new Vector3(0, 0, 4), new Vector3(0, 0, -4));
        StartLevel();
        Run(0.2);
        PutPlayer(ec.Transform.Position with { Y = 0 } + (ec.Transform.Forward * 1.2f));
        // Three seconds leave time for an attack to show itself, so the missing target and the
        // zero count are not just a matter of stopping early.
        Run(3);
        Assert.True(IconShown(ec));
        Assert.False(ec.GetComponent<EnemyMovePatrol>()!.Enabled);
        Assert.Null(ec.Target);
        Assert.Equal(0, ec.Animator!.CountFired("Attack"));
        Assert.False(Player.IsDie);

        PutPlayer(new Vector3(-9, 0, -9));
        Run(1);
        // With no target ever taken there is none to lose, so the player's departure starts no
        // chase.
        Assert.Null(ec.GetComponent<EnemyMoveFight>());
    }

    [Theory]
    [InlineData(TypeOfElement.Fire, false, true)]
    [InlineData(TypeOfElement.Fire, true, false)] // a wall between blocks the view
    [InlineData(TypeOfElement.Empty, false, false)] // no element, no target
    public void Player_targets_an_enemy_in_its_zone_only_in_sight_and_with_an_element(TypeOfElement element, bool wall, bool targeted)
    {
        Level(new Vector3(9, 0, -9));
        var ec = Enemy(TypeOfElement.Water, Vector3.Zero, facing: 270);
        SceneObject? block = wall ? Wall(new Vector3(1.3f, 0, 0), new Vector3(0.3f, 2.5f, 3f)) : null;
        StartLevel();
        if (element != TypeOfElement.Empty)
        {
            Player.SetElement(element, null);
        }

        PutPlayer(new Vector3(2.2f, 0, 0));
        Run(0.3);
        // Comparing two booleans lets one assertion serve both outcomes: in the blocked and
        // element-less cases Player.Target must not be this enemy.
        Assert.Equal(targeted, Player.Target == ec);
        if (block is not null)
        {
            // The player does not move after the wall goes, so the target can only come from a
            // sight check repeated while the enemy stays in the zone, not from a check on entry
            // alone.
            World.Destroy(block);
            Run(0.1);
            Assert.Same(ec, Player.Target);
        }
    }

    /// <summary>
    /// Both enemies stand 2.6 units from the player on opposite sides, facing away from it, so
    /// neither sees it. Each time a target is taken an attack starts with its own wait, which is
    /// why clearing and retaking the target leaves two waits pending.
    /// </summary>
    [Fact]
    public void Player_keeps_its_first_target_and_any_collider_leaving_its_zone_clears_it()
    {
        Level(new Vector3(9, 0, -9));
        var first = Enemy(TypeOfElement.Water, Near, facing: 90);
        var second = Enemy(TypeOfElement.Earth, -Near, facing: 270);
        StartLevel();
        Player.SetElement(TypeOfElement.Fire, null);
        PutPlayer(Vector3.Zero);
        Run(0.2);
        Assert.Same(first, Player.Target);
        Assert.Equal(1, Player.Animator!.CountFired("Attack"));

        // The other enemy steps out: the target is cleared and taken again on the next step, with one more attack.
        second.Transform.Position += new Vector3(-3, 0, 0);
        Run(0.1);
        Assert.Same(first, Player.Target);
        Assert.Equal(2, Player.Animator.CountFired("Attack"));

        // The first wait hits; the second finds the target cleared by that hit.
        Run(0.6);
        Assert.True(first.IsDie);
        // Fire would kill an earth enemy, so its survival shows that the second wait struck
        // nobody.
        Assert.False(second.IsDie);
        Assert.Equal(TypeOfElement.Empty, Player.ImElement);
        Assert.Equal(1, VM.GetEnemyDie());
    }

    [Fact]
    public void A_trap_kills_an_enemy_counted_without_rubies()
    {
        Level(new Vector3(9, 0, -9));
        var ec = Enemy(TypeOfElement.Wind, Vector3.Zero);
        StartLevel();
        Notes.Clear();
        var hole = Create("Hole", new Vector3(0, 0.5f, 0));
        hole.Layer = GameLayers.Trap;
        var box = hole.AddComponent<Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.2f, 1, 1.2f);
        // The hole kills only while active, so the flag is set by hand here instead of waiting for
        // the trap to switch itself on.
        hole.AddComponent<Hole>()._isActive = true;
        Run(1.5);

        Assert.True(ec.IsDie);
        // The death is announced and counted like any other, but without the "Skill" notification
        // that accompanies a player's hit.
        Assert.Equal(["Enemy"], Notes);
        Assert.Equal(1, ec.Animator!.CountFired("DropToHole"));
        Assert.True(ec.Animator.IsInState("DropToHole"));

        // The body has dropped out of sight.
        Assert.False(ec.Animator.SceneObject.ActiveSelf);
        Assert.Empty(Vibration.Requests);
        Assert.Empty(Rubies());
        Assert.True(ec.effects[0]!.ActiveSelf);
        Assert.False(ec.physics!.ActiveSelf);
        Assert.False(AgentOf(ec).Enabled);
        Assert.Equal(0, Log.CountOf(HitLine + ec.Name));
    }

    /// <summary>
    /// The kill and the clash effect are independent columns. Wind on water kills with no effect,
    /// while wind on fire shows effect 2 and leaves the enemy alive. A null clash means that no
    /// effect in the pool may be active.
    /// </summary>
    public static TheoryData<TypeOfElement, TypeOfElement, bool, int?> Table => new()
    {
        // player, enemy, the hit kills, clash effect shown (index in the pool)
        { TypeOfElement.Fire, TypeOfElement.Water, true, 1 },
        { TypeOfElement.Fire, TypeOfElement.Earth, true, 4 },
        { TypeOfElement.Wind, TypeOfElement.Water, true, null },
        { TypeOfElement.Wind, TypeOfElement.Earth, true, 3 },
        { TypeOfElement.Water, TypeOfElement.Fire, true, 1 },
        { TypeOfElement.Earth, TypeOfElement.Wind, true, null },
        { TypeOfElement.Fire, TypeOfElement.Fire, false, null },
        { TypeOfElement.Wind, TypeOfElement.Fire, false, 2 },
        { TypeOfElement.Water, TypeOfElement.Earth, false, null },
        { TypeOfElement.Fire, TypeOfElement.Empty, false, null },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Element_rule_end_to_end(TypeOfElement player, TypeOfElement enemy, bool kills, int? clash)
    {
        Level(new Vector3(9, 0, -9));
        var pool = World.Add(EffectTemplates.ClashEffects()).GetComponent<PooledElements>()!;
        var ec = Enemy(enemy, Vector3.Zero, facing: 270);
        StartLevel();
        Player.SetElement(player, null);
        PutPlayer(Near);
        // The element empties on a hit whether or not the enemy dies, so it marks the moment of
        // impact for every row.
        RunUntil(() => Player.ImElement == TypeOfElement.Empty, 2);
        var hit = World.Clock.TimeExact;

        Assert.Equal(kills, ec.IsDie);
        for (var i = 0; i < pool.pooledObjects.Count; i++)
        {
            // Comparing an int with a null int? gives false, so a row without a clash requires
            // each pooled effect to be inactive.
            Assert.Equal(i == clash, pool.pooledObjects[i].ActiveSelf);
        }

        if (clash is { } c)
        {
            Assert.Equal(ec.Transform.Position, pool.pooledObjects[c].Transform.Position);
        }

        // A survivor that carries an element strikes back; one that carries none never does.
        var strikes = !kills && enemy != TypeOfElement.Empty;
        // The 0.45 s beyond the delay covers the blow at about 0.3 s, so a strike that is due has
        // landed by the time the player is checked.
        Run(ec._cooldownAttack + 0.45);
        Assert.Equal(strikes, Player.IsDie);
        if (strikes)
        {
            Assert.InRange(World.Clock.TimeExact - hit, ec._cooldownAttack + 0.3, ec._cooldownAttack + 0.5);
        }

        Assert.Equal(kills ? 1 : 0, VM.GetEnemyDie());
    }
}
