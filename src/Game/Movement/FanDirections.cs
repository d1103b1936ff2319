using System.Numerics;

namespace ElementHeist.Game.Movement;

/// <summary>
/// The local directions of a fan's rays, worked out once for its number of rays and spread rather than with a sine
/// and a cosine per ray every frame; worked out again when either changes.
/// </summary>
internal struct FanDirections
{
    private Vector3[] _directions;
    private float _angle;

    /// <summary>The local directions of <paramref name="rays"/> rays spread over <paramref name="angle"/> degrees.</summary>
    public ReadOnlySpan<Vector3> Get(int rays, float angle)
    {
        if (_directions is null || _directions.Length != rays || _angle.CompareTo(angle) != 0)
        {
            var directions = new Vector3[Math.Max(0, rays)];
            for (var i = 0; i < directions.Length; i++)
            {
                directions[i] = Test.LocalDirection(i, angle, rays);
            }

            _directions = directions;
            _angle = angle;
        }

        return _directions;
    }
}
