/*
 * Exercises the path of a key from the floor into the list held by Transfer and out again at a
 * door of its colour. CollectKey and CollectKeyBy put keys into that list, then a character is
 * walked to a Door or IronDoor and the test reads the list, the notifications in Heard, the log
 * and the door's own state. The list is shared: a key picked up by an enemy counts as the
 * player's, and a plain door will spend it for an enemy. Several tests clear Heard or the log
 * after collecting, since collecting raises "Key" itself.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Animation;
using ElementHeist.Game.Level;

namespace ElementHeist.Game.Tests.Board;

/// <summary>Keys collected by touch, plain doors that fall away, iron doors that open on a stay and ignore enemies.</summary>
public sealed class KeysAndDoorsTests : BoardTest
{
    /// <summary>
    /// Both kinds of door write these two lines, so the counts cover every door in the level; tests
    /// with two doors must keep the other one out of reach.
    /// </summary>
    private const string Open = "<color=#59a83d>Door is open</color>";
    private const string Closed = "<color=#cd5b45>Door is closed</color>";

    private static readonly Vector3 KeyA = new(4, 0, 0);
    private static readonly Vector3 KeyB = new(6, 0, 0);
    private static readonly Vector3 DoorAt = new(0, 0, 4);

    /// <summary>
    /// Returns the key after it has been collected and hidden, so a test can compare it with the
    /// held list. The player ends at Aside, clear of whatever is placed next.
    /// </summary>
    private Key CollectKey(DoorType colour, Vector3 at)
    {
        var key = Place<Key>(BoardTemplates.Key(colour), at);
        Walk(Player, at);
        Leave(Player);
        return key;
    }

    [Fact]
    public void Anything_that_touches_a_key_collects_it_for_the_player_with_one_sparkle()
    {
        var key = Place<Key>(BoardTemplates.Key(DoorType.Red), KeyA);
        var grunt = Grunt.Create(World, Aside);
        Step();
        Assert.Equal(DoorType.Red, key.ForDoor);

        Walk(grunt, KeyA);

        // The enemy made the contact, yet the key lands in the player's list.
        Assert.Equal([key], Transfer.GetKeys());
        Assert.False(key.SceneObject.ActiveSelf);
        Assert.Equal(1, CountActive("Effect.Pickup"));
        Assert.Equal(["Key"], Heard);
    }

    [Fact]
    public void Two_colliders_reaching_a_key_in_one_step_collect_it_once()
    {
        var key = Place<Key>(BoardTemplates.Key(DoorType.Blue), KeyA);
        var grunt = Grunt.Create(World, Aside);
        Step();

        // Both are stood on the key before time runs, so their contacts fall in the same physics
        // step.
        Stand(grunt, KeyA);
        Stand(Player, KeyA);
        Run(0.05);

        Assert.Equal([key], Transfer.GetKeys());
        Assert.Equal(["Key"], Heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_held_keys_of_the_doors_colour_use_the_first_collected_and_keep_the_other(bool iron)
    {
        var first = CollectKey(DoorType.Green, KeyA);
        var second = CollectKey(DoorType.Green, KeyB);
        var door = Place(iron ? BoardTemplates.IronDoor(DoorType.Green) : BoardTemplates.Door(DoorType.Green), DoorAt);
        Heard.Clear();

        Walk(Player, DoorAt - new Vector3(0, 0, 0.4f));

        // The key collected first is spent and the later one stays, so the held list works first
        // in, first out for keys of one colour.
        Assert.Equal([second], Transfer.GetKeys());
        // Spending the key raises "Key" for the changed list, then opening raises "Door".
        Assert.Equal(["Key", "Door"], Heard);
        Assert.Equal(1, Log.CountOf(Open));
        Assert.DoesNotContain(first, Transfer.GetKeys());
        Assert.True(iron ? door.GetComponent<IronDoor>()!.isOpen : door.GetComponent<Door>()!.isOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_of_another_colour_leaves_the_door_shut_and_stays_held(bool iron)
    {
        var key = CollectKey(DoorType.Blue, KeyA);
        var door = Place(iron ? BoardTemplates.IronDoor(DoorType.Red) : BoardTemplates.Door(DoorType.Red), DoorAt);
        Heard.Clear();

        Walk(Player, DoorAt - new Vector3(0, 0, 0.4f));

        Assert.Equal([key], Transfer.GetKeys());
        Assert.Empty(Heard);
        // Tested for presence and not for a count, because an iron door repeats its refusal on
        // each step of the stay.
        Assert.True(Log.Contains(Closed));
        Assert.False(Log.Contains(Open));
        if (iron)
        {
            Assert.False(door.GetComponent<Animator>()!.Enabled);
        }
        else
        {
            // A shut plain door is held up by its rigid body not being simulated; an iron one
            // shows it is shut by its animator being off.
            Assert.False(door.GetComponent<Door>()!.rb!.IsSimulated);
        }
    }

    [Fact]
    public void The_last_key_used_raises_Key_with_an_empty_list_before_Door()
    {
        CollectKey(DoorType.Simple, KeyA);
        Place(BoardTemplates.Door(DoorType.Simple), DoorAt);
        // -1 stands for "Key not raised", so a missing notification cannot pass for an empty list.
        var keysWhenKeyRaised = -1;
        Transfer.PropertyChanged += (_, e) =>
        {
            if (e.PropertyName == "Key")
            {
                // Read inside the handler, because the check is about what listeners see at that
                // moment: the key must be gone from the list before "Key" is raised.
                keysWhenKeyRaised = Transfer.GetKeys().Count;
            }
        };
        Heard.Clear();

        Walk(Player, DoorAt);

        Assert.Equal(0, keysWhenKeyRaised);
        Assert.Equal(["Key", "Door"], Heard);
    }

    [Fact]
    public void A_plain_door_checks_on_entry_only_while_an_iron_door_opens_on_the_first_step_a_key_is_held()
    {
        var plain = Place<Door>(BoardTemplates.Door(DoorType.Red), DoorAt);
        var iron = Place<IronDoor>(BoardTemplates.IronDoor(DoorType.Blue), new Vector3(3, 0, 4));
        var grunt = Grunt.Create(World, Aside);
        Step();

        // The player waits in the plain door's volume, the stand-in in the iron door's; keys arrive meanwhile.
        Walk(Player, DoorAt);
        // Walk lets two physics steps pass, and one refusal in the log shows that the plain door
        // checked on entry and not again during the stay.
        Assert.Equal(1, Log.CountOf(Closed));
        CollectKeyBy(grunt, DoorType.Red, KeyA);
        Run(0.2);
        Assert.False(plain.isOpen);

        // Leaving and coming back checks again.
        Leave(Player);
        Walk(Player, DoorAt);
        Assert.True(plain.isOpen);

        // At the iron door the player is refused on every step until a key of its colour is held.
        Walk(Player, new Vector3(3, 0, 4));
        var refusals = Log.CountOf(Closed);
        Run(0.1);
        // Walk's 0.05 s covers two steps, so 0.1 s covers at least four, each with its own
        // refusal.
        Assert.True(Log.CountOf(Closed) >= refusals + 4);
        // The player stays at the iron door while this helper runs its steps, so the door has
        // already opened when it returns.
        CollectKeyBy(grunt, DoorType.Blue, KeyB);
        Assert.True(iron.isOpen);
        Assert.True(iron._animator!.Enabled);
        Assert.False(iron.SceneObject.GetComponent<Engine.Navigation.NavObstacle>()!.Blocking);

        // The leaf sinks and is gone, collider and all, once the opening has played.
        var leaf = iron.SceneObject.FindChild("Leaf")!;
        var shut = BoardTemplates.DoorLeafSize.Y / 2f;
        Assert.True(leaf.ActiveSelf);
        Run(BoardTemplates.IronDoorOpenTime / 2f);
        // Halfway through, the leaf must be at least 0.2 below its shut height of half its size,
        // and no lower than -shut, where a leaf centred on its position has its top level with the
        // door's root.
        Assert.InRange(leaf.Transform.LocalPosition.Y, -shut, shut - 0.2f);
        Run(BoardTemplates.IronDoorOpenTime / 2f);
        Assert.False(leaf.ActiveSelf);
    }

    /// <summary>
    /// Does the same as CollectKey for any character, which lets the player stay where he is while
    /// a key arrives.
    /// </summary>
    private void CollectKeyBy(Characters.HumanoidModel who, DoorType colour, Vector3 at)
    {
        Place(BoardTemplates.Key(colour), at);
        Step();
        Walk(who, at);
        Leave(who);
    }

    [Fact]
    public void An_enemy_opens_a_plain_door_with_the_players_key_but_changes_nothing_at_an_iron_door()
    {
        var grunt = Grunt.Create(World, Aside);
        var ironKey = CollectKey(DoorType.Red, KeyA);
        var iron = Place<IronDoor>(BoardTemplates.IronDoor(DoorType.Red), DoorAt);
        Log.Clear();

        Walk(grunt, DoorAt);
        Run(0.2);

        Assert.False(iron.isOpen);
        Assert.Equal([ironKey], Transfer.GetKeys());
        // The enemy does not even cause a refusal line, so the iron door turns it away before
        // looking for a key.
        Assert.Equal(0, Log.CountOf(Closed));

        Leave(grunt);
        var plain = Place<Door>(BoardTemplates.Door(DoorType.Red), new Vector3(3, 0, 4));
        Step();
        Walk(grunt, new Vector3(3, 0, 4));

        Assert.True(plain.isOpen);
        // The red key that the iron door left alone has been spent by the enemy at the plain one.
        Assert.Empty(Transfer.GetKeys());
    }

    [Fact]
    public void A_door_placed_open_falls_away_at_the_start_and_never_uses_a_key()
    {
        var key = CollectKey(DoorType.Simple, KeyA);
        var door = Place(BoardTemplates.Door(DoorType.Simple, open: true), DoorAt).GetComponent<Door>()!;
        Step();

        Assert.True(door.rb!.IsSimulated);
        // The player walks up to the open door with a matching key; the key staying held shows
        // that an open door does not look for one.
        Walk(Player, DoorAt + new Vector3(0, 0, 0.3f));
        Assert.Equal([key], Transfer.GetKeys());
        Assert.False(Log.Contains(Open));
    }

    [Fact]
    public void A_shut_iron_door_blocks_the_grid_and_one_placed_open_does_not()
    {
        // The grid is baked before any door exists, so the blocking seen below comes from the
        // doors themselves and not from the bake.
        World.Navigation.Bake();
        Place(BoardTemplates.IronDoor(DoorType.Red), DoorAt);
        var open = Place<IronDoor>(BoardTemplates.IronDoor(DoorType.Red, open: true), DoorAt + new Vector3(0, 0, 4));
        Step();

        // Both lines run from x = -4 to x = 4 straight through a door: the shut one at z = 4, the
        // open one at z = 8.
        Assert.False(World.Navigation.IsLineWalkable(DoorAt + new Vector3(-4, 0, 0), DoorAt + new Vector3(4, 0, 0), 0.3f));
        Assert.True(World.Navigation.IsLineWalkable(DoorAt + new Vector3(-4, 0, 4), DoorAt + new Vector3(4, 0, 4), 0.3f));
        Assert.True(open._animator!.Enabled);
        Assert.False(Log.Contains(Open));
        Run(BoardTemplates.IronDoorOpenTime + 0.05);
        Assert.False(open.SceneObject.FindChild("Leaf")!.ActiveSelf);
    }

    [Fact]
    public void An_opened_plain_door_topples_under_gravity_and_frees_the_way()
    {
        World.Navigation.Bake();
        var door = Place<Door>(BoardTemplates.Door(DoorType.Simple), DoorAt);
        Step();
        var leaf = door.rb!.Transform;
        // The same line is tested before and after the fall, so a change in the result can be put
        // down to the door.
        var wide = (From: DoorAt + new Vector3(-4, 0, 0), To: DoorAt + new Vector3(4, 0, 0));
        Assert.False(World.Navigation.IsLineWalkable(wide.From, wide.To, 0.3f));

        // Shut, the leaf stands still however long it waits.
        Run(1);
        Assert.True(leaf.Up.Y > 0.999f);
        Assert.False(door.rb.IsSimulated);

        CollectKey(DoorType.Simple, KeyA);
        Walk(Player, DoorAt - new Vector3(0, 0, 0.45f));
        // The player steps away before the leaf comes down, so the fall is checked without him in
        // the way.
        Leave(Player);
        Assert.True(door.rb.IsSimulated);

        Run(3);
        // An up component under 0.3 means a tilt of more than about 72 degrees; the height check
        // then tells a leaf lying on the floor from one that sank through it or hangs above it.
        Assert.True(leaf.Up.Y < 0.3f, $"the leaf still stands: up = {leaf.Up}");
        Assert.True(leaf.Position.Y < 0.5f && leaf.Position.Y > -0.1f, $"the leaf is not lying on the floor: {leaf.Position}");
        Assert.True(World.Navigation.IsLineWalkable(wide.From, wide.To, 0.3f));

        // The fallen leaf is scenery: the player walks over it rather than stopping against its edge.
        Stand(Player, DoorAt - new Vector3(0, 0, 1.5f));
        Transfer.StartGame();
        // The input pushes the player along +Z from z = 2.5, so ending beyond z = 5 means he
        // crossed the place where the door stood at z = 4.
        World.Input.Axes = new Vector2(0, 1);
        Run(1.5);
        Assert.True(Player.Transform.Position.Z > DoorAt.Z + 1f, $"the player stopped at {Player.Transform.Position}");
    }
}
