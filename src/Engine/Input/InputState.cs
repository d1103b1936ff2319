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
