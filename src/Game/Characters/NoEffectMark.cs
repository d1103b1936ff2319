using System.Numerics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Characters;

/// <summary>
/// Shows over a guard, while the player is near it, that the element the player carries cannot hurt it (the same
/// family, or nothing at all), so "Wind cannot hurt Fire" is seen before it is learned by dying. It only reads the
/// game.
/// </summary>
public sealed class NoEffectMark : Component
{
    /// <summary>The guard; the enemy on the same object when unset.</summary>
    public EnemyController? enemy;

    /// <summary>The mark, shown while the player is near and cannot hurt the guard.</summary>
    public SceneObject? mark;

    /// <summary>How near the player must be, in units (measured along the floor).</summary>
    public float radius = 4f;

    /// <inheritdoc/>
    protected override void Start()
    {
        enemy ??= GetComponent<EnemyController>();
        Show(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var show = false;
        if (enemy is { IsDie: false } guard && Transfer.transfer?.GetPlayer() is { IsDie: false } player)
        {
            var apart = player.Transform.Position - guard.Transform.Position;
            show = new Vector2(apart.X, apart.Z).LengthSquared() <= radius * radius && !ElementChart.Beats(player.ImElement, guard.ImElement);
        }

        Show(show);
    }

    private void Show(bool show)
    {
        if (mark is not null && mark.ActiveSelf != show)
        {
            mark.SetActive(show);
        }
    }
}
