using ElementHeist.Engine;

namespace ElementHeist.Content.Templates;

/// <summary>
/// The tuning a level designer would set on the objects: speeds, delays, lock times, prices and colours, in one
/// place so the feel of the game is read and changed here. The templates take their values from this list; a
/// level file may still override some of them per object (an enemy's speed, sight and attack delay).
/// </summary>
public static class EditorValues
{
    /// <summary>The player's walking speed, units per second.</summary>
    public const float PlayerSpeed = 4.5f;

    /// <summary>Seconds from the player taking a target to its attack.</summary>
    public const float PlayerAttackDelay = 0.6f;

    /// <summary>Seconds after each change of the player's element before another can be taken.</summary>
    public const float ElementLockTime = 1f;

    /// <summary>A guard's walking speed, units per second.</summary>
    public const float EnemySpeed = 2.4f;

    /// <summary>Seconds from a guard taking the player as its target to its strike.</summary>
    public const float EnemyAttackDelay = 0.8f;

    /// <summary>Seconds a guard stands at each end of its patrol and before an armed trap.</summary>
    public const float EnemyStandPause = 2f;

    /// <summary>Radius of a guard's target zone.</summary>
    public const float EnemyZoneRadius = 1.8f;

    /// <summary>Rays in a guard's fan of sight.</summary>
    public const int SightRays = 9;

    /// <summary>Spread of a guard's fan of sight, in degrees.</summary>
    public const float SightAngle = 45f;

    /// <summary>Reach of a guard's fan of sight, in units.</summary>
    public const float SightDistance = 5f;

    /// <summary>Footprints the pool makes when it starts.</summary>
    public const int FootprintPoolSize = 20;

    /// <summary>Whether the footprint pool makes another footprint when all are in use.</summary>
    public const bool FootprintPoolGrows = true;

    /// <summary>Seconds a footprint stands at full colour before it fades.</summary>
    public const float FootprintStandTime = 3f;

    /// <summary>Fade rate of a footprint, per second.</summary>
    public const float FootprintFadeSpeed = 2f;

    /// <summary>Colour of a fresh footprint.</summary>
    public static readonly Color FootprintColor = new(0.16f, 0.12f, 0.09f, 0.6f);

    /// <summary>Colour a footprint fades toward; its alpha lies below 0.2, so the fade ends.</summary>
    public static readonly Color FootprintFadedColor = new(0.16f, 0.12f, 0.09f, 0f);

    /// <summary>Price of skipping a level with the pay-to-skip button, in rubies.</summary>
    public const int SkipPrice = 30;

    /// <summary>Fill speed of the skin picture on the win panel, in fill amount per second.</summary>
    public const float SkinFillSpeed = 0.4f;

    /// <summary>Approach rate of a flying ruby, per second.</summary>
    public const float FlyingRubySpeed = 5f;
}
