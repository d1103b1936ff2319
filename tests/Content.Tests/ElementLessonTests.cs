/*
 * Checks the element rule at three points: the chart's data, the start screens that carry the
 * chart, and the mark on a guard that the carried element cannot hurt. The campaign test reads the
 * embedded catalog, while the small Level text gives the other checks a fixed board. Built levels
 * go into the inherited World, and the player is reached through the static Transfer.transfer.
 */
using ElementHeist.Content.Loading;
using ElementHeist.Content.Templates;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Content.Tests;

/// <summary>How the game teaches the element rule on screen: the chart, the levels that bring it, the "no effect" mark.</summary>
public sealed class ElementLessonTests : LevelTest
{
    /// <summary>
    /// On row 1 the spawn is at column 1, the guard at column 3 and the chest at column 9. The
    /// guard stands still, so the distances the guard test relies on do not change.
    /// </summary>
    private const string Level = """
        title: Lesson
        teaches: Water guards fall to Fire and Wind.
        map: |
          ###########
          #P.E.....C#
          #.........#
          ###########
        objects:
          - kind: enemy
            at: E
            element: Water
            canMove: false
            facing: east
          - kind: chest
            at: C
        """;

    /// <summary>
    /// The elements form two pairs, Fire with Wind and Water with Earth, and each element beats
    /// both of the other pair. The order of the rows is compared too.
    /// </summary>
    [Fact]
    public void The_chart_is_the_element_rule()
    {
        Assert.Equal(
            [
                (TypeOfElement.Fire, [TypeOfElement.Water, TypeOfElement.Earth]),
                (TypeOfElement.Water, [TypeOfElement.Fire, TypeOfElement.Wind]),
                (TypeOfElement.Wind, [TypeOfElement.Water, TypeOfElement.Earth]),
                (TypeOfElement.Earth, [TypeOfElement.Fire, TypeOfElement.Wind]),
            ],
            ElementChart.Rows.Select(static r => (r.Element, r.Beats.ToArray())).ToArray());
    }

    [Fact]
    public void The_chart_shows_where_the_build_first_brings_a_pair_of_elements()
    {
        var catalog = LevelCatalog.Embedded;
        var first = catalog.Read(0).Plan!;
        Assert.Contains((TypeOfElement.Fire, TypeOfElement.Water), first.NewMeetings);
        Assert.DoesNotContain((TypeOfElement.Fire, TypeOfElement.Water), catalog.Read(2).Plan!.NewMeetings);
        var seen = new HashSet<(TypeOfElement, TypeOfElement)>();
        for (var i = 0; i < catalog.Entries.Count; i++)
        {
            foreach (var pair in catalog.Read(i).Plan!.NewMeetings)
            {
                // Add returns false for a pair already in the set, so a pair counted as new by two
                // levels fails at the later one.
                Assert.True(seen.Add(pair), $"{pair} is new twice (again in level {i})");
            }
        }

        // The start screen of the first level carries the chart and its teaching line; one with nothing new does not.
        var built = LevelBuilder.Build(World, first);
        Assert.Equal(first.Teaches, built.Canvas.FindChild("Teaches")!.GetComponent<Engine.Ui.Text>()!.Value);
        Assert.NotNull(built.Canvas.FindChild("Chart"));
        var plain = LevelBuilder.Build(World, LevelReader.Read(Level, "lesson.yaml").PlanOrThrow());
        Assert.Null(plain.Canvas.FindChild("Chart"));
    }

    /// <summary>
    /// Fire and Wind beat the Water guard, so they show no mark. The last case carries Earth, which
    /// does show it up close, so only the distance can hide it there.
    /// </summary>
    [Theory]
    [InlineData(TypeOfElement.Empty, 0, true)]
    [InlineData(TypeOfElement.Water, 0, true)]
    [InlineData(TypeOfElement.Earth, 0, true)]
    [InlineData(TypeOfElement.Fire, 0, false)]
    [InlineData(TypeOfElement.Wind, 0, false)]
    [InlineData(TypeOfElement.Earth, 5, false)]
    public void A_guard_shows_no_effect_while_the_player_is_near_with_an_element_that_cannot_hurt_it(TypeOfElement carried, int cellsBeyondGuard, bool shown)
    {
        var plan = LevelReader.Read(Level, "lesson.yaml").PlanOrThrow();
        LevelBuilder.Build(World, plan);
        World.Step(Dt);
        var player = (PlayerController)Transfer.transfer!.GetPlayer()!;
        if (cellsBeyondGuard > 0)
        {
            // Adding the difference between two cells keeps any offset the player has from its
            // cell. With 5, the player moves from column 1 to column 8, five past the guard and
            // one short of the chest.
            player.Transform.Position += plan.Map.ToWorld(3 + cellsBeyondGuard, 1) - plan.Map.ToWorld(1, 1);
        }

        player.SetElement(carried, null);
        // The new element and position are set between steps, so the guard needs this one to react
        // before its mark is read.
        World.Step(Dt);

        var guard = World.FindComponent<EnemyController>()!;
        Assert.Equal(shown, guard.SceneObject.FindChild(EnemyTemplates.NoEffectName)!.ActiveSelf);
    }
}
