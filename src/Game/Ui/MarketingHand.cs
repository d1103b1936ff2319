using System.Numerics;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Ui;

/// <summary>
/// A promotional hand that mimics the user's touches: it rests off screen, flies to a touch, follows a held
/// one, leans toward where it heads, swells around presses and releases, and glides back off screen two seconds
/// after the last touch. It runs on unscaled time, so it keeps moving while the game is paused.
/// </summary>
public sealed class MarketingHand : Component
{
    /// <summary>Follow rate right after a press.</summary>
    public const float PressRate = 30f;

    /// <summary>Follow rate on the way back to rest.</summary>
    public const float ReturnRate = 4f;

    /// <summary>Rest position.</summary>
    public Vector3 _defaultPos = new(5000f, -5000f, 0f);

    /// <summary>Where the hand heads.</summary>
    public Vector3 _target;

    /// <summary>Follow rate, per second.</summary>
    public float _speed = 10f;

    /// <summary>The hand's local scale when it started.</summary>
    public Vector3 _defaultScale;

    /// <summary>Seconds after the last touch before the hand returns to rest.</summary>
    public float _delayMax = 2f;

    /// <summary>Seconds since the last press or held frame.</summary>
    public float _currentDelay;

    /// <summary>False: swell toward 1.1 × the default scale; true: settle back to it.</summary>
    public bool _canScale;

    /// <summary>The latest settling routine, or none.</summary>
    public Routine? _scaler;

    /// <summary>The hand's position at the end of its latest frame.</summary>
    public Vector3 _lastPos;

    /// <summary>Smoothed target in screen fractions.</summary>
    public Vector3 _p;

    /// <inheritdoc/>
    protected override void Start()
    {
        _defaultPos = new Vector3(World.ScreenWidth + 200f, -100f, 0f);
        Transform.Position = _defaultPos;
        _target = _defaultPos;
        _defaultScale = Transform.LocalScale;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        var input = World.Input;
        var q = new Vector3(input.PointerPosition, 0f);
        if (input.PointerDown)
        {
            _target = q;
            _defaultPos.Y = q.Y;
            _speed = PressRate;
            _currentDelay = 0f;
            _scaler = StartRoutine(ScalerDelay());
            _canScale = false;
        }
        else if (input.PointerHeld)
        {
            _target = q;
            _defaultPos.Y += (q.Y - _defaultPos.Y) * Math.Clamp(dt, 0f, 1f);
            _currentDelay = 0f;
        }
        else if (input.PointerUp)
        {
            _defaultPos.Y -= World.Random.Range(-200, 200);
            _scaler?.Stop();
            _canScale = false;
        }

        _currentDelay += dt;
        if (_currentDelay >= _delayMax)
        {
            _target = _defaultPos;
            _speed = ReturnRate;
        }

        var goal = _defaultScale * (_canScale ? 1f : 1.1f);
        Transform.LocalScale = Approach(Transform.LocalScale, goal, dt * 20f);
        Transform.Position = Approach(Transform.Position, _target, dt * _speed);
        _lastPos = Transform.Position;

        var screen = World.ScreenSize;
        _p = Approach(_p, new Vector3(_target.X / screen.X, _target.Y / screen.Y, 0f), dt * 10f);
        var k = Math.Clamp((_p.X + _p.Y) * 0.5f, 0f, 1f);
        Transform.LocalRotation = Euler.FromEuler(0f, 0f, 35f - (50f * k));
    }

    private IEnumerator<Wait> ScalerDelay()
    {
        _canScale = false;
        yield return Wait.While(_moving ??= IsMoving);
        _canScale = true;
    }

    // Made once: a press must not allocate a fresh condition each time.
    private Func<bool>? _moving;

    private bool IsMoving() => Vector3.Distance(Transform.Position, _lastPos) > 1f;

    private static Vector3 Approach(Vector3 from, Vector3 to, float rate) => from + ((to - from) * Math.Clamp(rate, 0f, 1f));
}
