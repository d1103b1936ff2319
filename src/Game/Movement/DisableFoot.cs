using ElementHeist.Engine;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;

namespace ElementHeist.Game.Movement;

/// <summary>A footprint's life: reset its colours when taken into use, stand a while, fade out, then go back to the pool.</summary>
public sealed class DisableFoot : Component
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public DisableFoot() => _fade = Fade;

    /// <summary>Seconds at full colour before the fade.</summary>
    public float time = 3f;

    /// <summary>The footprint's pictures; the first decides when the fade ends.</summary>
    public SpriteRenderer[] sprites = [];

    /// <summary>Colour given to every sprite when the footprint is taken into use.</summary>
    public Color defColor = new(0.1f, 0.08f, 0.06f, 0.55f);

    /// <summary>Colour the sprites fade toward (its alpha below 0.2).</summary>
    public Color toTransperentColor = new(0.1f, 0.08f, 0.06f, 0f);

    /// <summary>Fade rate per second.</summary>
    public float speed = 2f;

    private readonly TimerStep _fade;
    private bool _fading;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        foreach (var s in sprites)
        {
            s.Color = defColor;
        }

        _fading = false;
        StartTimer(Wait.Seconds(time), _fade);
    }

    /// <summary>Deactivates the footprint, handing it back to the pool.</summary>
    public void Disable() => SceneObject.SetActive(false);

    // After the footprint's time, one fade step after each physics step until it is faint, then back to the pool.
    // A timer rather than a routine: one starts every few frames while the player walks.
    private bool Fade(int argument, out Wait next)
    {
        if (_fading)
        {
            var t = Math.Clamp(speed * World.Clock.FixedDeltaTime, 0f, 1f);
            foreach (var s in sprites)
            {
                s.Color = Color.Lerp(s.Color, toTransperentColor, t);
            }
        }

        _fading = true;
        if (sprites.Length > 0 && sprites[0].Color.A > 0.2f)
        {
            next = Wait.FixedStep;
            return true;
        }

        next = default;
        Disable();
        return false;
    }
}
