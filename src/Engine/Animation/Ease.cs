namespace ElementHeist.Engine.Animation;

/// <summary>How a track moves from one keyframe to the next.</summary>
public enum Ease
{
    /// <summary>At constant speed.</summary>
    Linear,

    /// <summary>Starts slow, ends fast (quadratic).</summary>
    In,

    /// <summary>Starts fast, ends slow (quadratic).</summary>
    Out,

    /// <summary>Slow at both ends (smoothstep).</summary>
    InOut,

    /// <summary>Overshoots a little and settles: pop-ups and icons.</summary>
    OutBack,

    /// <summary>Holds the keyframe's value until the next keyframe.</summary>
    Step,
}

/// <summary>The easing curves, on [0, 1].</summary>
public static class Easing
{
    /// <summary>Eases <paramref name="t"/> (clamped to [0, 1]).</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.In:
                return t * t;
            case Ease.Out:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOut:
                return t * t * (3f - (2f * t));
            case Ease.OutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                var u = t - 1f;
                return 1f + (c3 * u * u * u) + (c1 * u * u);
            case Ease.Step:
                return t < 1f ? 0f : 1f;
            default:
                return t;
        }
    }
}
