using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Movement;

/// <summary>A screen-space marker that follows an enemy: every frame it moves to the enemy's projected position.</summary>
public sealed class EnemyLooking : Component
{
    /// <summary>Projects the enemy to the screen; the main camera, taken when the marker starts.</summary>
    public Camera? m_Camera;

    /// <summary>The enemy followed.</summary>
    public SceneObject? m_Enemy;

    /// <inheritdoc/>
    protected override void Start() => m_Camera = World.MainCamera;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_Camera.Exists() && m_Enemy.Exists())
        {
            Transform.Position = m_Camera!.WorldToScreenPoint(m_Enemy!.Transform.Position);
        }
    }
}
