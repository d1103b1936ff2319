using ElementHeist.Content.Templates;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Content.Loading;

/// <summary>Makes the interface of a level scene from the interface templates.</summary>
internal static class UiBinding
{
    /// <summary>
    /// The canvas with its panels and joystick, and the tutorial pointer when the level has a tutorial
    /// (<paramref name="targetAt"/> gives the object the pointer follows for an anchor).
    /// </summary>
    public static InterfaceParts Interface(LevelPlan plan, Func<char, SceneObject> targetAt)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(targetAt);
        var canvas = UiTemplates.Canvas();

        // The start panel names the level about to be played.
        if (canvas.FindChild("Tagline")?.GetComponent<Text>() is { } tagline)
        {
            tagline.Value = plan.Intro ?? plan.Title;
        }

        UiTemplates.ShowLesson(canvas, plan.Teaches, plan.NewMeetings);

        if (plan.Tutorial is { } tutorial)
        {
            // The pointer has three steps; a shorter list keeps pointing at its last target.
            var targets = new List<SceneObject>();
            for (var i = 0; i < 3; i++)
            {
                targets.Add(targetAt(tutorial.Targets[Math.Min(i, tutorial.Targets.Count - 1)]));
            }

            UiTemplates.AddTutorial(canvas, targets, tutorial.Hint);
        }

        return new InterfaceParts(canvas, UiTemplates.JoystickOf(canvas));
    }
}
