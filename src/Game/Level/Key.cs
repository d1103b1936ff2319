using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Level;

/// <summary>Colour of a key and of a door; a key opens a door of exactly its colour.</summary>
public enum DoorType
{
    /// <summary>The plain colour (a colour like the others).</summary>
    Simple = 0,

    /// <summary>Red.</summary>
    Red = 1,

    /// <summary>Green.</summary>
    Green = 2,

    /// <summary>Blue.</summary>
    Blue = 3,
}

/// <summary>A key on the board: anything that touches it collects it for the player.</summary>
public sealed class Key : View
{
    /// <summary>The colour of this key.</summary>
    public DoorType _forDoor;

    /// <summary>Pickup effect.</summary>
    public SceneObject? _effect;

    /// <summary>The colour doors compare; set from <see cref="_forDoor"/> when the key starts.</summary>
    public DoorType ForDoor { get; set; }

    /// <inheritdoc/>
    protected override void Start() => ForDoor = _forDoor;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // Two colliders may enter in the same step; once taken, the key must not be held twice. Touched before the
        // view-model is known, it stays on the board for the next touch.
        if (!SceneObject.ActiveInHierarchy || !HasVM)
        {
            return;
        }

        VM!.AddKey(this);
        if (_effect is not null)
        {
            World.Instantiate(_effect, other.Transform.Position, Euler.FromEuler(-90f, 0f, 0f));
        }

        SceneObject.SetActive(false);
    }
}
