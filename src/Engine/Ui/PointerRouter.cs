using System.Numerics;
using ElementHeist.Engine.Input;
using ElementHeist.Engine.Services;

namespace ElementHeist.Engine.Ui;

/// <summary>
/// Routes the primary pointer to the interface: a press on a button arms it and the release over the same button
/// clicks it; a press on the joystick area starts a floating stick under the pointer whose drag gives the axes.
/// It runs the same way on live and replayed pointer input, so clicks replay too.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>How far the knob travels from the stick's centre, in canvas pixels.</summary>
    public const float StickRadius = 80f;

    /// <summary>How far a drag must go before it steers, in canvas pixels: a finger resting on the stick wobbles.</summary>
    public const float StickDeadZone = 10f;

    private bool _before;
    private bool _swallow;
    private Button? _pressed;
    private Joystick? _stick;

    /// <summary>Where the floating stick was put down, while a drag lasts.</summary>
    public Vector2? StickOrigin { get; private set; }

    /// <summary>Where the pointer is while dragging the stick.</summary>
    public Vector2 StickPointer { get; private set; }

    /// <summary>The axes given by the drag (zero when none).</summary>
    public Vector2 DragAxes { get; private set; }

    /// <summary>The button under the pointer that a press would reach.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button held down, if any.</summary>
    public Button? Pressed => _pressed;

    /// <summary>Feeds one frame of pointer state; returns the button clicked this frame, if any.</summary>
    public Button? Update(World world, UiOrder ui, bool pressedNow, Vector2 position)
    {
        if (_swallow)
        {
            // A press cancelled under the pointer (a scene load, a pause) stays dead until it is let go.
            _swallow = pressedNow;
            _before = pressedNow;
            Hovered = null;
            return null;
        }

        world.Input.SetPointer(pressedNow, _before, position);
        var down = pressedNow && !_before;
        var up = !pressedNow && _before;
        _before = pressedNow;
        Button? clicked = null;

        if (_stick is not null && !_stick.IsActiveAndEnabled)
        {
            EndDrag();
        }

        if (down)
        {
            var target = HitTest(ui, position);
            if (target is Button b)
            {
                _pressed = b;
            }
            else if (target is Joystick j)
            {
                _stick = j;
                StickOrigin = position;
            }
        }

        if (_stick is not null && StickOrigin is { } origin)
        {
            StickPointer = position;
            DragAxes = Input.StickShape.DeadZone((position - origin) / StickRadius, StickDeadZone / StickRadius);
        }

        if (up)
        {
            if (_pressed is not null && _pressed.IsActiveAndEnabled && _pressed.Contains(position) && _pressed.Click())
            {
                clicked = _pressed;
                world.Sound.Play(SoundCues.Button);
            }

            _pressed = null;
            EndDrag();
        }

        Hovered = pressedNow ? (_pressed is not null && _pressed.Contains(position) ? _pressed : null) : HitTest(ui, position) as Button;
        return clicked;
    }

    /// <summary>Moves the hover highlight to <paramref name="position"/> while nothing is pressed (a mouse over the interface).</summary>
    public void Hover(UiOrder ui, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (!_before && !_swallow)
        {
            Hovered = HitTest(ui, position) as Button;
        }
    }

    /// <summary>
    /// Drops any press or drag without clicking (the game was paused or a scene loaded under the pointer). A pointer
    /// still held reaches nothing until it is released: its release clicks nothing and starts no drag.
    /// </summary>
    public void Cancel(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _pressed = null;
        EndDrag();
        Hovered = null;
        if (_before)
        {
            world.Input.SetPointer(false, true, world.Input.PointerPosition);
            _swallow = true;
        }

        _before = false;
    }

    private void EndDrag()
    {
        _stick = null;
        StickOrigin = null;
        DragAxes = Vector2.Zero;
    }

    /// <summary>The topmost button, joystick or pointer-blocking element under a point.</summary>
    public static UiElement? HitTest(UiOrder ui, Vector2 point)
    {
        var elements = ui.Elements;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            // An element whose component has not started belongs to a screen that is not set up yet (a panel of a
            // scene loaded this frame, before it hides itself): it takes nothing.
            if ((e is Button || e is Joystick || e.BlocksPointer) && e.Started && e.Contains(point))
            {
                return e;
            }
        }

        return null;
    }
}
