using System.Numerics;

namespace ElementHeist.Engine.Input;

/// <summary>
/// Input as data: the joystick axes and the primary pointer, filled by the host (or a test script, or a replay)
/// before each frame.
/// </summary>
public sealed class InputState
{
    /// <summary>Joystick axes: x horizontal, y vertical, each in [−1, 1].</summary>
    public Vector2 Axes
    {
        get => _axes;
        set => _axes = new Vector2(Math.Clamp(value.X, -1f, 1f), Math.Clamp(value.Y, -1f, 1f));
    }

    private Vector2 _axes;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The primary pointer is held (not on the frame it went down).</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Sets the pointer state for one frame from whether it is pressed now and was pressed the frame before.</summary>
    public void SetPointer(bool pressedNow, bool pressedBefore, Vector2 position)
    {
        PointerDown = pressedNow && !pressedBefore;
        PointerHeld = pressedNow && pressedBefore;
        PointerUp = !pressedNow && pressedBefore;
        PointerPosition = position;
    }
}

/// <summary>
/// The on-screen joystick control: a screen area whose axes the host drives (drag, keys, gamepad). While its
/// object is inactive it reads as centred.
/// </summary>
public sealed class Joystick : Ui.UiElement
{
    /// <summary>Horizontal axis in [−1, 1].</summary>
    public float Horizontal => IsActiveAndEnabled ? World.Input.Axes.X : 0f;

    /// <summary>Vertical axis in [−1, 1].</summary>
    public float Vertical => IsActiveAndEnabled ? World.Input.Axes.Y : 0f;

    /// <summary>Both axes.</summary>
    public Vector2 Direction => new(Horizontal, Vertical);
}

/// <summary>Shapes raw stick axes into what steers.</summary>
public static class StickShape
{
    /// <summary>
    /// A radial dead zone that rescales the rest of the range, so small drift reads as centred and the full range is
    /// still reached; axes beyond the unit circle are brought onto it.
    /// </summary>
    public static Vector2 DeadZone(Vector2 stick, float zone)
    {
        var len = stick.Length();
        if (len <= zone || !float.IsFinite(len))
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (len - zone) / (1f - zone));
        return stick / len * scaled;
    }
}
