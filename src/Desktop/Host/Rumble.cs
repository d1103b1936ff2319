using System.Numerics;
using ElementHeist.Engine.Services;
using Raylib_cs;

namespace ElementHeist.Desktop.Host;

/// <summary>
/// Vibration on the desktop: a short shake of the board's camera scaled by the requested duration, and the
/// gamepad's rumble where a pad is present. The shake is the host's view only; the game's camera stays where it is.
/// </summary>
internal sealed class Rumble : IVibration
{
    private float _left;
    private float _strength;
    private float _phase;

    /// <summary>When false (headless runs), requests are only counted.</summary>
    public bool Live { get; set; } = true;

    /// <summary>Requests received so far.</summary>
    public int Requests { get; private set; }

    public void Vibrate(int milliseconds)
    {
        Requests++;
        var seconds = Math.Clamp(milliseconds / 1000f, 0.05f, 1f);
        _left = MathF.Max(_left, seconds * 0.6f);
        _strength = MathF.Max(_strength, 0.05f + (0.12f * seconds));
        if (Live && Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, 0.6f, 0.6f, seconds);
        }
    }

    /// <summary>Advances the shake by a frame of real time and returns the camera offset for this frame.</summary>
    public Vector3 Offset(float dt)
    {
        if (_left <= 0f)
        {
            _strength = 0f;
            return Vector3.Zero;
        }

        _left -= dt;
        _phase += dt * 55f;
        var fade = Math.Clamp(_left / 0.3f, 0f, 1f);
        var a = _strength * fade;
        return new Vector3(MathF.Sin(_phase) * a, MathF.Sin((_phase * 1.7f) + 1.3f) * a * 0.6f, MathF.Cos(_phase * 1.3f) * a);
    }
}
