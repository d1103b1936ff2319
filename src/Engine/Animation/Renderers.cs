/*
 * Gives one read and one write path to the colour of five component types by matching the runtime
 * type; both switches must list the same types, or a colour could be read but not written back.
 */
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Engine.Animation;

/// <summary>The components whose colour a clip's colour and tint channels drive.</summary>
internal static class Renderers
{
    /// <summary>
    /// A null or unlisted component matches no type pattern, so it yields false rather than an
    /// exception.
    /// </summary>
    public static bool TryGetColor(Component c, out Color color)
    {
        switch (c)
        {
            case ShapeRenderer r:
                color = r.Color;
                return true;
            case SpriteRenderer r:
                color = r.Color;
                return true;
            case LineRenderer r:
                color = r.Color;
                return true;
            case Image r:
                color = r.Color;
                return true;
            case Text r:
                color = r.Color;
                return true;
            default:
                // All four channels are 0 here, alpha included, so use the colour only when the
                // result is true.
                color = default;
                return false;
        }
    }

    /// <summary>
    /// Unlisted components and null are silently left alone.
    /// </summary>
    public static void SetColor(Component c, Color color)
    {
        switch (c)
        {
            case ShapeRenderer r:
                r.Color = color;
                break;
            case SpriteRenderer r:
                r.Color = color;
                break;
            case LineRenderer r:
                r.Color = color;
                break;
            case Image r:
                r.Color = color;
                break;
            case Text r:
                r.Color = color;
                break;
        }
    }
}
