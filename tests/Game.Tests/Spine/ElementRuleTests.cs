/*
 * Checks BattleElements.CheckElement and PooledElements.GetEffect against two hand-written 5 by 5
 * tables, one of kills and one of effect indexes. Both tables are walked with the same pair of
 * loops, and the All array turns a loop index into an element. The last test builds a pool by
 * hand, with a single object, to reach indexes the pool doesn't hold.
 */
using ElementHeist.Game.Characters;
using ElementHeist.Game.Tests.Support;
using static ElementHeist.Game.Characters.TypeOfElement;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>The element rule and the clash effect of each pair.</summary>
public sealed class ElementRuleTests : GameTest
{
    /// <summary>
    /// The order here must match the rows and columns of both tables, since index 2 means Water in
    /// all three.
    /// </summary>
    private static readonly TypeOfElement[] All = [Empty, Fire, Water, Wind, Earth];

    // Rows: the element of the character hit; columns: the player's element (Empty, Fire, Water, Wind, Earth).
    private static readonly bool[,] Kills =
    {
        { false, false, false, false, false },
        { false, false, true, false, true },
        { false, true, false, true, false },
        { false, false, true, false, true },
        { false, true, false, true, false },
    };

    // Rows: the player's element; columns: the enemy's; −1 is no effect.
    private static readonly int[,] Effects =
    {
        { -1, -1, -1, -1, -1 },
        { -1, -1, 1, -1, 4 },
        { -1, 1, -1, 0, -1 },
        { -1, 2, -1, -1, 3 },
        { -1, 3, -1, -1, -1 },
    };

    [Fact]
    public void The_rule_kills_only_real_elements_of_different_groups()
    {
        for (var my = 0; my < 5; my++)
        {
            for (var player = 0; player < 5; player++)
            {
                Assert.True(Kills[my, player] == BattleElements.CheckElement(All[my], All[player]), $"{All[my]} hit by {All[player]}");
            }
        }

        // Values outside the five elements must give false, not throw.
        Assert.False(BattleElements.CheckElement((TypeOfElement)5, Fire));
        Assert.False(BattleElements.CheckElement(Water, (TypeOfElement)(-1)));
    }

    [Fact]
    public void Each_pair_finds_its_shared_clash_effect_or_none()
    {
        var pool = World.Add(Content.Templates.EffectTemplates.ClashEffects()).GetComponent<PooledElements>()!;
        Assert.Same(pool, PooledElements.current);
        for (var player = 0; player < 5; player++)
        {
            for (var enemy = 0; enemy < 5; enemy++)
            {
                // Argument order matters: Fire on Earth is index 4, but Earth on Fire is 3. A −1
                // expects null.
                var index = Effects[player, enemy];
                var expected = index < 0 ? null : pool.pooledObjects[index];
                Assert.True(ReferenceEquals(expected, pool.GetEffect(All[player], All[enemy])), $"{All[player]} on {All[enemy]}");
            }
        }

        Assert.Null(pool.GetEffect((TypeOfElement)7, Fire));
    }

    [Fact]
    public void A_scene_with_fewer_effects_shows_none_for_the_missing_indexes()
    {
        var pool = World.CreateObject("Effects").AddComponent<PooledElements>();
        pool.pooledObjects.Add(World.CreateObject("Only"));
        // Water on Wind is index 0, which exists; Fire on Earth is index 4, past the end of a
        // one-object list, so it gives null.
        Assert.Same(pool.pooledObjects[0], pool.GetEffect(Water, Wind));
        Assert.Null(pool.GetEffect(Fire, Earth));
    }
}
