using System.Numerics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Characters;

/// <summary>
/// Loot that flies from where it was earned into the progress bar (the flying ruby). Whoever drops it sets where
/// it comes from and where it goes; the loot reads <see cref="From"/> when it starts and <see cref="Target"/>
/// every frame.
/// </summary>
public interface IFlyingLoot
{
    /// <summary>World position where the loot was earned.</summary>
    Vector3 From { get; set; }

    /// <summary>Where the loot flies: the progress bar's ruby icon.</summary>
    Transform? Target { get; set; }
}
