/*
 * Walks characters onto Element pickups and checks which element the player carries, which pickups
 * lie on the floor and what effects, vibrations and notifications follow. Taking a pickup hides
 * its object and keeps it as the player's CurrentElement; the next one taken puts the previous
 * object back at his feet. After a pickup the player's canTake lock holds off the next one, so the
 * order and length of the runs decide whether a contact counts.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;

namespace ElementHeist.Game.Tests.Board;

/// <summary>Element pickups: shown by element, taken by the player on a stay, swapped, and held back by the lock time.</summary>
public sealed class PickupTests : BoardTest
{
    private static readonly Vector3 A = new(3, 0, 0);
    private static readonly Vector3 B = new(6, 0, 0);

    [Theory]
    [InlineData(TypeOfElement.Fire, 0)]
    [InlineData(TypeOfElement.Water, 1)]
    [InlineData(TypeOfElement.Wind, 2)]
    [InlineData(TypeOfElement.Earth, 3)]
    [InlineData(TypeOfElement.Empty, -1)]
    public void A_pickup_shows_exactly_the_visual_of_its_element(TypeOfElement element, int shown)
    {
        // The theory's number is an index into elements. -1 matches none of the four, so an empty
        // pickup must show no visual at all.
        var pickup = Place<Element>(BoardTemplates.ElementPickup(element), A);
        Step();

        Assert.Equal(4, pickup.elements.Length);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i == shown, pickup.elements[i].ActiveSelf);
        }

        Assert.Equal(GameLayers.Player, pickup._lm);
    }

    [Fact]
    public void The_player_takes_a_pickup_with_an_effect_a_vibration_and_an_Element_notification()
    {
        var pickup = Place<Element>(BoardTemplates.ElementPickup(TypeOfElement.Fire), A);
        Step();
        // Cleared after the setup step, so the list holds what the pickup raised and nothing from
        // building the level.
        Heard.Clear();

        Walk(Player, A);

        Assert.Equal(TypeOfElement.Fire, Player.ImElement);
        Assert.Same(pickup.SceneObject, Player.CurrentElement);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Equal(1, CountActive("Effect.Pickup"));
        Assert.Equal([300], Vibration.Requests);
        Assert.Equal(["Element"], Heard);
    }

    [Fact]
    public void A_second_pickup_swaps_after_the_lock_and_the_first_reappears_where_the_player_stands()
    {
        var fire = Place<Element>(BoardTemplates.ElementPickup(TypeOfElement.Fire), A);
        var water = Place<Element>(BoardTemplates.ElementPickup(TypeOfElement.Water), B);
        Step();
        // Taking the fire pickup starts the lock that the next walk runs into.
        Walk(Player, A);

        // Still locked: standing on the water pickup does nothing until the lock ends, then it is taken
        // without stepping off.
        Walk(Player, B);
        Assert.Equal(TypeOfElement.Fire, Player.ImElement);
        Assert.True(water.SceneObject.ActiveSelf);
        // Either condition may end the wait: a swap starts the lock again, so canTake can be false
        // once more by the time it is looked at. The extra 0.05 s gives the stay check its steps
        // if the lock ended first.
        RunUntil(() => Player.canTake || Player.ImElement == TypeOfElement.Water, 2);
        Run(0.05);
        Assert.Equal(TypeOfElement.Water, Player.ImElement);
        Assert.False(water.SceneObject.ActiveSelf);

        // The fire pickup is back on the floor where the player stands, with its own visual.
        Assert.True(fire.SceneObject.ActiveSelf);
        // The player's position is his root, held RootHeight above the floor, while the dropped
        // pickup must lie on the floor itself.
        var feet = Player.Transform.Position - new Vector3(0, PlayerTemplates.RootHeight, 0);
        Assert.True(Vector3.Distance(fire.Transform.Position, feet) < 1e-4f, $"the pickup lies at {fire.Transform.Position}, the floor under the player at {feet}");
        Assert.Equal(B.Y, fire.Transform.Position.Y, 3);
        Assert.True(fire.elements[0].ActiveSelf);

        // Standing still, the two swap again once the lock is over.
        RunUntil(() => Player.ImElement == TypeOfElement.Fire, 2);
        Assert.True(water.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_enemy_takes_nothing_and_a_pickup_of_the_carried_element_is_still_taken()
    {
        var grunt = Grunt.Create(World, Aside);
        var first = Place<Element>(BoardTemplates.ElementPickup(TypeOfElement.Earth), A);
        var second = Place<Element>(BoardTemplates.ElementPickup(TypeOfElement.Earth), B);
        Step();

        Walk(grunt, A);
        Run(0.2);
        Assert.True(first.SceneObject.ActiveSelf);
        Leave(grunt);

        Walk(Player, A);
        // Outlasts the lock started by the first pickup, so the second contact is accepted on
        // arrival.
        Run(1.1);
        Heard.Clear();
        Walk(Player, B);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Equal(["Element"], Heard);
        // One request per pickup: carrying earth already does not stop a second earth pickup from
        // being taken.
        Assert.Equal(2, Vibration.Requests.Count);
    }

    [Fact]
    public void An_empty_pickup_takes_the_players_element_away()
    {
        var fire = Place<Element>(BoardTemplates.ElementPickup(TypeOfElement.Fire), A);
        Place(BoardTemplates.ElementPickup(TypeOfElement.Empty), B);
        Step();
        Walk(Player, A);
        Run(1.1);

        Walk(Player, B);

        Assert.Equal(TypeOfElement.Empty, Player.ImElement);
        // Empty is taken like any other element, so the carried fire pickup is put back into the
        // world.
        Assert.True(fire.SceneObject.ActiveSelf);
    }
}
