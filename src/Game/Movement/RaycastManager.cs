using System.Numerics;
using ElementHeist.Engine;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Movement;

/// <summary>The shared line-of-sight test of zones and chases: is a character the first thing a ray meets?</summary>
public static class RaycastManager
{
    /// <summary>The longest distance at which anything is visible, in units.</summary>
    public static readonly float _distance = 8f;

    /// <summary>The ray of the latest test; every test overwrites it, so none makes a new one.</summary>
    public static Ray _ray { get => GameStatics.Current.SightRay; set => GameStatics.Current.SightRay = value; }

    /// <summary>The hit of the latest test; every test overwrites it.</summary>
    public static RaycastHit raycastHit { get => GameStatics.Current.SightHit; set => GameStatics.Current.SightHit = value; }

    private static readonly Color LineColor = new(1f, 0.85f, 0.2f);

    /// <summary>
    /// How far a fan ray is drawn when it met something the fan looks through (the player, a footprint): on along
    /// the same ray to the next thing on the other layers of <paramref name="lm"/> that it does not look through
    /// (a wall, a door), or its full <paramref name="distance"/>. The picture of a fan must never cross a wall.
    /// </summary>
    public static float ReachBeyond(PhysicsWorld physics, Ray ray, in RaycastHit seen, float distance, LayerMask lm, Func<Transform, bool> looksThrough) =>
        ReachBeyond(physics, ray, seen, distance, lm, looksThrough, null, reuse: false, index: 0);

    /// <summary>The same, for ray <paramref name="index"/> of a fan whose casts are kept in <paramref name="casts"/>.</summary>
    internal static float ReachBeyond(PhysicsWorld physics, Ray ray, in RaycastHit seen, float distance, LayerMask lm, Func<Transform, bool> looksThrough, FanCasts? casts, bool reuse, int index)
    {
        ArgumentNullException.ThrowIfNull(physics);
        ArgumentNullException.ThrowIfNull(looksThrough);
        var mask = lm.Without(seen.SceneObject.Layer);
        // Each pass drops one more layer, so a board's few layers bound the loop.
        for (var pass = 0; pass < 32 && mask.Value != 0; pass++)
        {
            RaycastHit hit;
            var found = casts is null ? physics.Raycast(ray, out hit, distance, mask) : casts.CastBeyond(physics, reuse, index, ray, distance, mask, out hit);
            if (!found)
            {
                return distance;
            }

            if (!looksThrough(hit.Transform))
            {
                return hit.Distance;
            }

            mask = mask.Without(hit.SceneObject.Layer);
        }

        return distance;
    }

    /// <summary>
    /// True when a ray from <paramref name="from"/> toward <paramref name="target"/>, at most 8 units long and
    /// against the layers of <paramref name="lm"/>, first meets a collider of <paramref name="target"/>'s hierarchy.
    /// The target must be a root object: the hit's root is compared with it.
    /// </summary>
    public static bool GetIsVisibleHuman(Vector3 from, SceneObject? target, LayerMask lm)
    {
        if (!target.Exists() || target!.World is not { } world)
        {
            return false;
        }

        var offset = target.Transform.Position - from;
        var length = offset.Length();
        if (length < 1e-6f)
        {
            // Standing on the target's origin gives no direction to look along.
            return false;
        }

        var state = GameStatics.Current;
        state.SightRay = new Ray(from, offset / length);
        if (!world.Physics.Raycast(state.SightRay, out state.SightHit, _distance, lm))
        {
            return false;
        }

        world.Debug.Line(state.SightRay.Origin, state.SightHit.Transform.Position, LineColor);
        return state.SightHit.SceneObject.Root == target;
    }
}
