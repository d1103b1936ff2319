using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Movement;

/// <summary>A pool of copies of one template (the footprints): grows when all are in use, never shrinks.</summary>
public sealed class Pooled : Component
{
    /// <summary>The pool of the scene: the last one created.</summary>
    public static Pooled? current { get => GameStatics.Current.Footprints; set => GameStatics.Current.Footprints = value; }

    /// <summary>What the pool holds copies of.</summary>
    public SceneObject? pooledObj;

    /// <summary>Copies made when the pool starts.</summary>
    public int pooledAmount = 20;

    /// <summary>Make a new copy when all are in use.</summary>
    public bool willGrow = true;

    /// <summary>Every copy made, in order of creation.</summary>
    public List<SceneObject> pooledObjects = [];

    /// <inheritdoc/>
    protected override void Awake() => current = this;

    /// <inheritdoc/>
    protected override void Start()
    {
        pooledObjects = [];
        for (var i = 0; i < pooledAmount; i++)
        {
            var copy = World.Instantiate(pooledObj!, null, null, Transform);
            copy.SetActive(false);
            pooledObjects.Add(copy);
        }
    }

    /// <summary>The first free copy, a new one when all are in use and the pool may grow, or none.</summary>
    public SceneObject? GetPooledObject()
    {
        foreach (var copy in pooledObjects)
        {
            if (!copy.ActiveInHierarchy)
            {
                return copy;
            }
        }

        if (!willGrow)
        {
            return null;
        }

        var made = World.Instantiate(pooledObj!, null, null, Transform);
        pooledObjects.Add(made);
        return made;
    }
}
