using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Characters;

/// <summary>The clash effects of the level, one shared object per index, picked by the pair of elements of a hit.</summary>
public sealed class PooledElements : Component
{
    /// <summary>The instance of the loaded scene.</summary>
    public static PooledElements? current { get => GameStatics.Current.Clashes; set => GameStatics.Current.Clashes = value; }

    /// <summary>The clash effects, indexes 0 to 4.</summary>
    public List<SceneObject> pooledObjects = [];

    /// <inheritdoc/>
    protected override void Awake() => current = this;

    /// <summary>The clash effect for a player element hitting an enemy element, or none.</summary>
    public SceneObject? GetEffect(TypeOfElement playerElement, TypeOfElement enemyElement)
    {
        var index = EffectIndex(playerElement, enemyElement);
        return index is { } i && i < pooledObjects.Count ? pooledObjects[i] : null;
    }

    /// <summary>The index of the clash effect for a pair, or none.</summary>
    public static int? EffectIndex(TypeOfElement player, TypeOfElement enemy) => (player, enemy) switch
    {
        (TypeOfElement.Fire, TypeOfElement.Water) => 1,
        (TypeOfElement.Fire, TypeOfElement.Earth) => 4,
        (TypeOfElement.Water, TypeOfElement.Fire) => 1,
        (TypeOfElement.Water, TypeOfElement.Wind) => 0,
        (TypeOfElement.Wind, TypeOfElement.Fire) => 2,
        (TypeOfElement.Wind, TypeOfElement.Earth) => 3,
        (TypeOfElement.Earth, TypeOfElement.Fire) => 3,
        _ => null,
    };
}
