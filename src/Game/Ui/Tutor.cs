using System.ComponentModel;
using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Ui;

/// <summary>
/// The tutorial: a pointer that follows the object of the current step on the screen and a hint naming it —
/// take an element, kill the enemy, find a key and open the door.
/// </summary>
public sealed class Tutor : View
{
    /// <summary>Hint of the second step.</summary>
    public const string KillHint = "Kill the enemy";

    /// <summary>Hint of the third step.</summary>
    public const string DoorHint = "Find a key and open the door";

    /// <summary>The pointer, a screen-space element.</summary>
    public SceneObject? point;

    /// <summary>Projects the targets; the main camera, taken when the tutorial starts.</summary>
    public Camera? cam;

    /// <summary>What the pointer follows at each step.</summary>
    public SceneObject[] target = new SceneObject[3];

    /// <summary>The latest screen position of the current target (pixels, distance as z).</summary>
    public Vector3 pos;

    /// <summary>The hint.</summary>
    public Text? text;

    /// <summary>The current step: 0, 1 or 2.</summary>
    public int index;

    /// <inheritdoc/>
    protected override void Start()
    {
        cam = World.MainCamera;
        SetPos(target[index].Transform.Position);
        Subscribe();
        GameManager.OnStarted += OnStarted;
    }

    /// <summary>The level started: the pointer shows.</summary>
    public void OnStarted() => point!.SetActive(true);

    /// <inheritdoc/>
    protected override void Update()
    {
        SetPos(target[index].Transform.Position);
        point!.Transform.Position = pos;
    }

    /// <summary>Projects a world position to the screen and keeps it as <see cref="pos"/>.</summary>
    public Vector3 SetPos(Vector3 vector)
    {
        pos = cam!.WorldToScreenPoint(vector);
        return pos;
    }

    /// <inheritdoc/>
    public override void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        var name = e.PropertyName;
        if (name == "Element" && index == 0)
        {
            index = 1;
            text!.Value = KillHint;
        }

        if (name == "Enemy")
        {
            index = 2;
            text!.Value = DoorHint;
        }

        if (name == "Door")
        {
            point!.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Unsubscribe();
        GameManager.OnStarted -= OnStarted;
    }
}
