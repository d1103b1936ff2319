using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Level;

/// <summary>
/// An element pickup on the board: it shows the visual of its element and hands itself to the player standing in
/// it whenever the player may take an element. The exchange itself is the player's.
/// </summary>
public sealed class Element : View
{
    /// <summary>Parent of the element visuals, one child per element in the order Fire, Water, Wind, Earth.</summary>
    public Transform? ObjectForElements;

    /// <summary>The children of <see cref="ObjectForElements"/>, in child order; rebuilt when the pickup starts.</summary>
    public SceneObject[] elements = [];

    /// <summary>Index of the layer named "Player".</summary>
    public int _lm;

    /// <summary>Pickup effect, made at each pickup.</summary>
    public SceneObject? _effect;

    /// <summary>The element of this pickup.</summary>
    public TypeOfElement type;

    /// <inheritdoc/>
    protected override void Start() => Initialized();

    /// <summary>Learns the visuals and the player's layer, and shows this pickup's element.</summary>
    public void Initialized()
    {
        var parent = ObjectForElements;
        if (parent is not null)
        {
            elements = new SceneObject[parent.ChildCount];
            for (var i = 0; i < elements.Length; i++)
            {
                elements[i] = parent.GetChild(i).SceneObject;
            }
        }

        SetElements();
        _lm = World.Physics.Layers.IndexOf("Player");
    }

    /// <summary>Activates the visual of <see cref="type"/>; the others stay as the level left them.</summary>
    public void SetElements()
    {
        var index = type switch
        {
            TypeOfElement.Fire => 0,
            TypeOfElement.Water => 1,
            TypeOfElement.Wind => 2,
            TypeOfElement.Earth => 3,
            _ => -1,
        };
        if (index >= 0 && index < elements.Length)
        {
            elements[index].SetActive(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Layer != _lm)
        {
            return;
        }

        var player = other.SceneObject.Root.GetComponent<PlayerController>();
        if (player is null || !player.canTake)
        {
            return;
        }

        player.SetElement(type, SceneObject);
        if (_effect is not null)
        {
            World.Instantiate(_effect, other.Transform.Position, Euler.FromEuler(-90f, 0f, 0f));
        }

        World.Vibration.Vibrate(300);
    }
}
