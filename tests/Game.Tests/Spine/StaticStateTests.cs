using System.Reflection;
using System.Runtime.CompilerServices;
using ElementHeist.Content.Loading;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Movement;
using ElementHeist.Game.Tests.Support;
using ElementHeist.Game.Ui;
using ElementHeist.Session;

namespace ElementHeist.Game.Tests.Spine;

/// <summary>The game's statics live in one home, one reset clears all of them, and no other mutable static exists.</summary>
public sealed class StaticStateTests : GameTest
{
    // Every assembly that runs the simulation; a mutable static in any of them would leak from one run (or test) into
    // the next, or between tests running side by side.
    private static readonly Assembly[] Simulation =
    [
        typeof(World).Assembly,
        typeof(GameManager).Assembly,
        typeof(LevelReader).Assembly,
        typeof(PlaySession).Assembly,
    ];

    [Fact]
    public void No_assembly_of_the_simulation_has_a_mutable_static_outside_the_home()
    {
        var stray = new List<string>();
        foreach (var assembly in Simulation)
        {
            foreach (var type in assembly.GetTypes())
            {
                // Lambda caches and the like are the compiler's own, written once.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false))
                {
                    continue;
                }

                const BindingFlags All = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var field in type.GetFields(All))
                {
                    // Auto-property and event backing fields are caught here too: they are static fields like any other.
                    if (!field.IsInitOnly && !field.IsLiteral)
                    {
                        stray.Add($"{type.FullName}.{field.Name}");
                    }
                }
            }
        }

        Assert.True(stray.Count == 0, "mutable statics outside GameStatics (move them there, so the reset covers them): " + string.Join(", ", stray));
    }

    [Fact]
    public void One_reset_returns_every_static_the_rules_use_to_a_fresh_run()
    {
        var level = SpineLevel.Build(World);
        Step();
        GameManager.Level = 7;
        GameManager.IsTutor = true;
        GameManager.IsWin = false;
        GameManager.OnStarted += static () => { };
        GameManager.OnStopped += static () => { };
        ShowFPS.fps = 30f;
        ShowFPS.Visible = false;
        RaycastManager.GetIsVisibleHuman(level.Player.Transform.Position + new System.Numerics.Vector3(0, 0, 1), level.Player.SceneObject, GameLayers.LineOfSightMask);
        Assert.NotEqual(default(Ray), RaycastManager._ray);
        Assert.NotNull(Transfer.transfer);
        Assert.NotNull(Pooled.current);
        Assert.NotNull(PooledElements.current);

        GameStatics.Reset();

        Assert.Equal((1, false, true), (GameManager.Level, GameManager.IsTutor, GameManager.IsWin));
        Assert.Equal((0, 0), (GameManager.StartListenerCount, GameManager.StopListenerCount));
        Assert.Null(Transfer.transfer);
        Assert.Null(Pooled.current);
        Assert.Null(PooledElements.current);
        Assert.Equal((0f, true), (ShowFPS.fps, ShowFPS.Visible));
        Assert.Equal(default(Ray), RaycastManager._ray);
        Assert.Null(RaycastManager.raycastHit.Collider);
    }

    [Fact]
    public void Two_runs_side_by_side_each_see_their_own_level()
    {
        GameManager.Level = 3;
        var seen = 0;
        var other = new Thread(() =>
        {
            GameStatics.Reset();
            GameManager.Level = 9;
            seen = GameManager.Level;
        });
        other.Start();
        other.Join();

        Assert.Equal(9, seen);
        Assert.Equal(3, GameManager.Level);
    }
}
