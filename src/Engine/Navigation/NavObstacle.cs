using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Navigation;

/// <summary>
/// Marks the colliders of its object and its children as an obstacle that can open (a door). They block the
/// walkable grid only while they stand shut: enabled, solid, on an active object, with no body or a kinematic
/// one, and <see cref="Blocking"/> set. A plain door that turns dynamic and falls away opens its way; an iron
/// door sets <see cref="Blocking"/> false when it opens. Agents re-plan on the next physics step after a change.
/// </summary>
/// <remarks>
/// These colliders are kept out of the static bake whatever their layer, and a disabled obstacle component
/// blocks nothing. A child carrying its own obstacle component belongs to that one.
/// </remarks>
public sealed class NavObstacle : Component
{
    private bool _blocking = true;

    /// <summary>While true (the default) the shut obstacle blocks; set false to open the way.</summary>
    public bool Blocking
    {
        get => _blocking;
        set
        {
            if (_blocking == value)
            {
                return;
            }

            _blocking = value;
            SceneObject?.World?.Navigation.MarkObstaclesDirty();
        }
    }

    /// <summary>Lattice points this obstacle currently covers on the grid.</summary>
    internal readonly List<int> Points = [];

    /// <summary>Colliders gathered for a check; kept to avoid allocating every step.</summary>
    internal readonly List<Collider> Scratch = [];

    /// <summary>
    /// The colliders under this obstacle that belong to it (not to a nested obstacle, not a character's mover),
    /// inactive ones included, in the order a walk of the children finds them: kept while the world's hierarchy
    /// holds (<see cref="OwnedStamp"/>), since a door is checked every physics step and walking its pieces was most
    /// of that.
    /// </summary>
    internal readonly List<Collider> Owned = [];

    /// <summary>The world's structure stamp <see cref="Owned"/> was gathered under.</summary>
    internal long OwnedStamp { get; set; } = -1;

    /// <summary>Fingerprint of the state last rasterised (0: blocking nothing).</summary>
    internal ulong Signature { get; set; }

    /// <summary>The grid <see cref="Points"/> refer to.</summary>
    internal NavGrid? RasterizedOn { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnable() => World.Navigation.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => SceneObject.World?.Navigation.MarkObstaclesDirty();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => SceneObject.World?.Navigation.Unregister(this);
}
