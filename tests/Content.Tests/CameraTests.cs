/*
 * Builds level texts in memory, loads each as the only scene of the test world and checks where
 * board points land on the screen. Level writes the text, Load parses it and returns the camera
 * rig with the plan, and Ndc, Inside and Corners turn board positions into checks against the
 * rig's screen bands. The tests share the inherited World and the static Transfer.transfer, so
 * Load comes before StartGame, and StartGame before any check of play framing.
 */
using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Tests.Support;
using ElementHeist.Game.Core;
using ElementHeist.Game.Ui;

namespace ElementHeist.Content.Tests;

/// <summary>The level camera: the whole board on the title screen, then framed whole or following the player.</summary>
public class CameraTests : LevelTest
{
    // An open walled board with the spawn in the middle of its near row; extra lines go after the map.
    private static string Level(int width, int depth, string extra = "", char anchor = ' ')
    {
        var rows = new List<string>();
        for (var r = 0; r < depth; r++)
        {
            var inner = r == 0 || r == depth - 1 ? new string('#', width - 2) : new string('.', width - 2);
            var row = ("#" + inner + "#").ToCharArray();
            if (r == depth - 2)
            {
                // The spawn takes column width / 2 of the last row inside the wall: on a 4 by 3
                // board that is column 2 of row 1, the only open row.
                row[width / 2] = 'P';
            }

            // An anchor needs a depth of at least 5: at depth 4, row 2 is also the spawn's row and
            // the anchor would overwrite the P.
            if (r == 2 && anchor != ' ')
            {
                row[width / 2] = anchor;
            }

            rows.Add(new string(row));
        }

        // Map rows are indented by two spaces to stay inside the YAML block, while extra starts at
        // column zero as further top-level keys.
        return $"title: Camera\nteaches: Framing.\nmap: |\n  {string.Join("\n  ", rows)}\n{extra}";
    }

    private (CameraFollow Rig, LevelPlan Plan) Load(string text)
    {
        var plan = LevelReader.Read(text, "camera.yaml").PlanOrThrow();
        World.Scenes.SetBuild([LevelCatalog.SceneOf(plan)]);
        World.Scenes.LoadNow(0);
        Run(0.5);
        return (World.FindComponent<CameraFollow>()!, plan);
    }

    /// <summary>
    /// Rescales a screen point so that 0 is the middle and -1 and 1 are the edges: on a screen 800
    /// wide, x = 600 gives 0.5.
    /// </summary>
    private Vector2 Ndc(Vector3 world)
    {
        var p = World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2((p.X / World.ScreenSize.X * 2f) - 1f, (p.Y / World.ScreenSize.Y * 2f) - 1f);
    }

    private static bool Inside(Vector2 ndc, ScreenBand band) =>
        ndc.Y >= band.Bottom - 0.01f && ndc.Y <= band.Top + 0.01f && MathF.Abs(ndc.X) <= band.Side + 0.01f;

    /// <summary>
    /// Whole numbers name cell centres, so the outer edges lie half a cell further out: a board 4
    /// wide spans -0.5 to 3.5.
    /// </summary>
    private static Vector3[] Corners(BoardMap map) =>
        [map.ToWorld(-0.5f, -0.5f), map.ToWorld(map.Width - 0.5f, -0.5f), map.ToWorld(-0.5f, map.Depth - 0.5f), map.ToWorld(map.Width - 0.5f, map.Depth - 0.5f)];

    [Theory]
    [InlineData(4, 3, false)]
    [InlineData(16, 24, false)]
    [InlineData(16, 6, false)]
    [InlineData(9, 24, false)]
    [InlineData(24, 12, true)]
    [InlineData(40, 64, true)]
    public void The_title_shows_the_whole_board_and_play_frames_it_whole_or_follows_the_player(int width, int depth, bool follows)
    {
        var (rig, plan) = Load(Level(width, depth));
        Assert.All(Corners(plan.Map), c => Assert.True(Inside(Ndc(c), rig.titleBand), $"corner {c} at {Ndc(c)} on the title screen"));

        Transfer.transfer!.StartGame();
        Run(rig.moveInSeconds + 0.2);

        Assert.True(rig.MovedIn);
        Assert.Equal(follows, rig.Follows);
        var player = Transfer.transfer.GetPlayer()!.Transform.Position;
        Assert.True(Inside(Ndc(player), rig.playBand), $"player at {Ndc(player)}");
        if (follows)
        {
            // Following is only justified if the board does not fit, so at least one corner must
            // fall outside the play band.
            Assert.Contains(Corners(plan.Map), c => !Inside(Ndc(c), rig.playBand));
        }
        else
        {
            Assert.All(Corners(plan.Map), c => Assert.True(Inside(Ndc(c), rig.playBand), $"corner {c} at {Ndc(c)} in play"));

            // The board uses the screen: it reaches the band's sides or its top and bottom, not only its middle.
            var ndc = Corners(plan.Map).Select(Ndc).ToArray();
            var wide = ndc.Max(p => MathF.Abs(p.X)) > rig.playBand.Side - 0.08f;
            // The board's shape decides which direction fills first, so reaching either limit is
            // enough; here the corners' vertical spread must come within 0.12 of the band's
            // height.
            var tall = ndc.Max(p => p.Y) - ndc.Min(p => p.Y) > rig.playBand.Top - rig.playBand.Bottom - 0.12f;
            Assert.True(wide || tall, $"the board is framed small: {string.Join(", ", ndc)}");
        }
    }

    [Fact]
    public void On_a_big_board_the_camera_looks_ahead_of_the_walk_and_stands_still_at_the_edge()
    {
        var (rig, plan) = Load(Level(40, 64));
        var vm = Transfer.transfer!;
        vm.StartGame();
        Run(rig.moveInSeconds + 0.2);
        var player = vm.GetPlayer()!.Transform;

        World.Input.Axes = new Vector2(0, 1);
        Run(2);
        Assert.True(rig.Focus.Y > player.Position.Z + 0.5f, $"focus {rig.Focus} does not lead the player at {player.Position}");
        Assert.True(Inside(Ndc(player.Position), rig.playBand));

        // Into the east wall and on pushing: the camera settles and then does not move by a hair.
        World.Input.Axes = new Vector2(1, 0);
        Run(6);
        var camera = World.MainCamera!.Transform;
        var settled = camera.Position;
        // Measured from the settled position and not from frame to frame, so a slow creep adds up
        // and is caught.
        var drift = 0f;
        for (var i = 0; i < 60; i++)
        {
            World.Step(Dt);
            drift = MathF.Max(drift, Vector3.Distance(camera.Position, settled));
        }

        Assert.True(drift < 1e-3f, $"the camera moved {drift} while the player pushed at the wall");
        var (_, _, half) = rig.framing!.Reach(rig.PlayDistance, rig.playBand);
        // Focus.X + half is the east edge of the view. With the board centred on x = 0, it must
        // end between one unit inside the board's edge and edgeMargin beyond it.
        Assert.InRange(rig.Focus.X + half, plan.Map.WorldSize.X / 2f - 1f, (plan.Map.WorldSize.X / 2f) + rig.edgeMargin + 1e-3f);
        Assert.True(Inside(Ndc(player.Position), rig.playBand));
    }

    [Fact]
    public void The_tutorial_pointer_stays_on_its_target_while_the_camera_moves()
    {
        var (rig, plan) = Load(Level(40, 64, "tutorial:\n  hint: Find the key\n  targets: [k]\nobjects:\n  - kind: key\n    at: k\n", 'k'));
        var tutor = World.FindComponent<Tutor>()!;
        var key = plan.Map.ToWorld(20, 2);
        Transfer.transfer!.StartGame();
        // The target's screen point is worked out anew after each step, because the camera has
        // moved; a pointer lagging behind it would fail on some frame.
        for (var i = 0; i < 90; i++)
        {
            World.Step(Dt);
            var expected = World.MainCamera!.WorldToScreenPoint(key);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(tutor.point!.Transform.Position.X, tutor.point.Transform.Position.Y)) < 0.5f, $"frame {i}");
        }

        Assert.True(rig.MovedIn);
    }
}
