/*
 * Plays a level by setting the joystick axes and stepping the world, with no recorded input. Both
 * tests share one route: take fire, beat the enemy, fetch the key, open the door; one of them goes
 * on to the bounty. Steer runs each walk and WalkTo wraps it for a fixed point. The legs build on
 * each other, so their order matters.
 */
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Level;

namespace ElementHeist.Content.Tests;

/// <summary>Plays scene 0 with the joystick the way a new player would, to prove it can be won.</summary>
public class TutorialPlayTests : LevelTest
{
    [Fact]
    public void The_tutorial_steps_are_played_with_the_joystick_up_to_the_open_door() => Play(throughTheDoor: false);

    [Fact]
    public void The_tutorial_is_won_by_walking_it_with_the_joystick() => Play(throughTheDoor: true);

    private void Play(bool throughTheDoor)
    {
        var plan = LevelCatalog.Embedded.Read(0).PlanOrThrow();
        World.Scenes.SetBuild([LevelCatalog.SceneOf(plan)]);
        World.Scenes.LoadNow(0);
        var vm = Transfer.transfer!;
        Run(0.5); // the panels settle before anyone can press start
        vm.StartGame();
        var player = (PlayerController)vm.GetPlayer()!;
        var map = plan.Map;
        Vector3 Cell(char anchor) => map.ToWorld(map.Anchors[anchor][0].Col, map.Anchors[anchor][0].Row);

        WalkTo(player, Cell('F'));
        RunUntil(() => player.ImElement == TypeOfElement.Fire, 3);

        var enemy = World.FindComponent<EnemyController>()!;
        // The target is a function so that the moving enemy's position is read again each frame.
        Steer(player, () => enemy.Transform.Position, () => enemy.IsDie, 15);

        // Steer heads straight for its target and finds no path, so the gap has to be a waypoint
        // of its own.
        WalkTo(player, map.ToWorld(4, 7)); // back through the gap in the wall
        WalkTo(player, Cell('k'));
        RunUntil(() => vm.GetKeys().Count == 1, 3);
        WalkTo(player, Cell('d') + new Vector3(0, 0, -1));
        var door = World.FindComponent<IronDoor>()!;
        Steer(player, () => Cell('d'), () => door.isOpen, 5);
        Assert.Empty(vm.GetKeys());
        if (!throughTheDoor)
        {
            return;
        }

        WalkTo(player, Cell('d') + new Vector3(0, 0, 1));
        // The flag is static, so it is cleared first to prove that this run sets it.
        GameManager.IsWin = false;
        Steer(player, () => Cell('C'), () => World.FindComponent<Bounty>()!.flag, 8);
        World.Input.Axes = Vector2.Zero;
        Run(2.1);
        Assert.True(GameManager.IsWin);
        Assert.False(player.IsDie);
    }

    private void WalkTo(PlayerController player, Vector3 target) =>
        Steer(player, () => target, () => Flat(player.Transform.Position - target).Length() < 0.25f, 10);

    // Pushes the joystick toward a moving target until the goal holds.
    private void Steer(PlayerController player, Func<Vector3> target, Func<bool> done, double maxSeconds)
    {
        // The limit counts the world's clock, so a slow machine does not make a walk fail.
        var end = World.Clock.TimeExact + maxSeconds;
        while (!done())
        {
            Assert.True(World.Clock.TimeExact < end, $"not reached within {maxSeconds} s; the player stands at {player.Transform.Position}, element {player.ImElement}");
            Assert.False(player.IsDie, $"the player died at {player.Transform.Position}");
            var to = Flat(target() - player.Transform.Position);
            // Full tilt from half a unit away, then easing off: at 0.3 the tilt is 0.6. Within
            // 0.05 the stick is centred, which also avoids normalizing a zero vector.
            World.Input.Axes = to.Length() > 0.05f ? Vector2.Normalize(to) * MathF.Min(1f, to.Length() * 2f) : Vector2.Zero;
            World.Step(Dt);
        }

        // Centres the stick so that this walk's last push is not left set for the frames that
        // follow.
        World.Input.Axes = Vector2.Zero;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
