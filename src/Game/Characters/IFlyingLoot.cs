using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Characters;

/// <summary>
/// Loot that flies across the interface from where it was earned (a world position) to a target on the screen.
/// The creator sets both right after instantiating it; the loot reads <see cref="From"/> when it starts and
/// <see cref="Target"/> on every frame.
/// </summary>
public interface IFlyingLoot
{
    /// <summary>World position where the loot was earned.</summary>
    Vector3 From { get; set; }

    /// <summary>Where it flies: a transform on the canvas.</summary>
    Transform? Target { get; set; }
}

/// <summary>Creates flying loot the same way for every source: dying enemies and world rubies.</summary>
public static class FlyingLoot
{
    /// <summary>Id of the panel whose ruby icon the loot heads for.</summary>
    public const string ProgressPanelId = "Progress";

    /// <summary>
    /// Instantiates <paramref name="template"/> under the scene's canvas, starting at the screen position of
    /// <paramref name="from"/> and heading for the ruby icon of the progress bar.
    /// </summary>
    public static IFlyingLoot Launch(Transfer vm, SceneObject template, Vector3 from)
    {
        ArgumentNullException.ThrowIfNull(vm);
        ArgumentNullException.ThrowIfNull(template);
        var canvas = vm.GetCanvas() ?? throw new InvalidOperationException("The scene's canvas is not known to the view-model.");
        var copy = vm.World.Instantiate(template, parent: canvas.Transform);
        var loot = copy.GetComponent<IFlyingLoot>()
            ?? throw new InvalidOperationException($"Template {template.Name} carries no flying loot.");
        loot.From = from;
        loot.Target = ((PanelProgress)vm.GetPanel(ProgressPanelId)).ruby_i!.Transform;
        return loot;
    }
}
