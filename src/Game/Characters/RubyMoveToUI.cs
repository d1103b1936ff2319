using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Characters;

/// <summary>
/// A ruby flying on the canvas from the screen position where it was earned into the progress bar's ruby icon,
/// slowing as it closes in; on arrival the money rises by 1.
/// </summary>
public sealed class RubyMoveToUI : View, IFlyingLoot
{
    /// <summary>Distance in pixels at which the ruby counts as arrived.</summary>
    public const float ArrivalDistance = 50f;

    /// <summary>Projects <see cref="from"/>; the main camera when empty.</summary>
    public Camera? _cam;

    /// <summary>Where the ruby flies; set by the creator.</summary>
    public Transform? target;

    /// <summary>World position where the ruby was earned; set by the creator.</summary>
    public Vector3 from;

    /// <summary>Approach rate, per second.</summary>
    public float speed = 4f;

    /// <inheritdoc/>
    Vector3 IFlyingLoot.From
    {
        get => from;
        set => from = value;
    }

    /// <inheritdoc/>
    Transform? IFlyingLoot.Target
    {
        get => target;
        set => target = value;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _cam ??= World.MainCamera;
        Transform.Position = _cam!.WorldToScreenPoint(from);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var goal = target!.Position;
        var t = Math.Clamp(speed * World.Clock.DeltaTime, 0f, 1f);
        var now = Vector3.Lerp(Transform.Position, goal, t);
        Transform.Position = now;
        if (Vector3.Distance(now, goal) < ArrivalDistance)
        {
            VM!.AddMoney(1);
            World.Destroy(SceneObject);
        }
    }
}
