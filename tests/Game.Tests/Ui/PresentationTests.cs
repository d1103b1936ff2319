/*
 * Checks two kinds of screen feedback: the camera shake set off through the view-model, and the
 * frame-rate label. The shake tests call LoadLevel first, because the camera and VM come from the
 * loaded scene. Two of the counter tests skip the level, add the counter straight to the world and
 * read World.Gui.Labels after stepping.
 */
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Animation;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class PresentationTests : UiTest
{
    /// <summary>
    /// The name is matched exactly: "Skill" fires one shake, while "skill" in lower case fires
    /// none.
    /// </summary>
    [Theory]
    [InlineData("Skill", 1)]
    [InlineData("Money", 0)]
    [InlineData("Key", 0)]
    [InlineData("Element", 0)]
    [InlineData("Enemy", 0)]
    [InlineData("Door", 0)]
    [InlineData("skill", 0)]
    public void Only_Skill_shakes_the_camera(string name, int shakes)
    {
        LoadLevel();
        var animator = World.MainCamera!.GetComponent<Animator>()!;
        VM.NotifyPropertyChanged(name);
        Assert.Equal(shakes, animator.CountFired("Shake"));
    }

    [Fact]
    public void A_shake_jolts_the_camera_and_settles_it_where_it_was()
    {
        LoadLevel();
        var camera = World.MainCamera!.Transform;
        var pose = camera.Position;
        VM.UsedSkill();
        var moved = 0f;
        // The largest distance over 15 steps is kept, because a reading at one step could fall
        // where the camera swings back past its start.
        for (var i = 0; i < 15; i++)
        {
            Step();
            moved = MathF.Max(moved, System.Numerics.Vector3.Distance(pose, camera.Position));
        }

        Assert.True(moved > 0.05f, $"the camera moved {moved}");
        Run(0.5);
        Assert.True(System.Numerics.Vector3.Distance(pose, camera.Position) < 1e-4f);
    }

    /// <summary>
    /// The rate is cut, not rounded: 1 / 0.0168 is about 59.5 and shows 59, and 1 / 0.016 is 62.5
    /// and shows 62.
    /// </summary>
    [Theory]
    [InlineData(0.02f, "FPS: 50")]
    [InlineData(0.0168f, "FPS: 59")]
    [InlineData(0.016f, "FPS: 62")]
    [InlineData(0.05f, "FPS: 20")]
    public void The_counter_shows_the_truncated_rate_of_the_latest_frame(float frame, string label)
    {
        World.Add(UiTemplates.FrameRateCounter());
        Step(frame);
        Step(frame);
        var shown = Assert.Single(World.Gui.Labels);
        Assert.Equal(label, shown.Text);
        Assert.Equal(50, shown.Style.FontSize);
        Assert.True(shown.Style.Bold);
        // Bottom-left, clear of the progress bar and its level label across the top of the screen.
        Assert.Equal(new System.Numerics.Vector2(0, World.ScreenSize.Y - ShowFPS.LabelHeight), shown.TopLeft);
        Assert.True(shown.TopLeft.Y > World.ScreenSize.Y / 2);
    }

    [Fact]
    public void The_counter_builds_no_new_text_while_the_rate_holds()
    {
        World.Add(UiTemplates.FrameRateCounter());
        Step(0.02f);
        var first = World.Gui.Labels[0].Text;
        Step(0.02f);
        Assert.Same(first, World.Gui.Labels[0].Text);
        // Both rates truncate to 50, so LabelFor has to hand back the same string instance, not
        // just equal text.
        Assert.Same(ShowFPS.LabelFor(50.9f), ShowFPS.LabelFor(50.1f));
    }

    [Fact]
    public void One_counter_survives_scene_loads()
    {
        LoadLevel();
        // With LoadLevel this makes three scene loads, so a counter lost on a load or added again
        // by one would break the single count below.
        World.Scenes.LoadNow(1);
        Run(0.1);
        World.Scenes.LoadNow(1);
        Run(0.1);
        var counters = new List<ShowFPS>();
        World.FindComponents(counters);
        Assert.Single(counters);
        Assert.Single(World.Gui.Labels);
        Assert.True(counters[0].SceneObject.SurvivesSceneLoad);
        Assert.Contains(counters[0].SceneObject, World.Roots);
        Assert.Same(counters[0].SceneObject, World.Find("FPS"));
    }
}
