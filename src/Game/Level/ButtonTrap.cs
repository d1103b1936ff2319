using System.Numerics;
using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Game.Level;

/// <summary>
/// A pressure button: the first collider to step on it switches each of its traps once and sinks the cap; the
/// cap rises again <see cref="waitTime"/> seconds after a collider steps off. Rising does not switch the traps.
/// </summary>
public sealed class ButtonTrap : Component
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public ButtonTrap() => _waitForUseButton = WaitForUseButton;

    private const float Travel = 0.12f;

    /// <summary>The trap components of <see cref="traps"/>, in the same order; built when the button starts.</summary>
    public ITrap[]? _traps;

    /// <summary>The visible cap that sinks when pressed.</summary>
    public SceneObject? button;

    /// <summary>The objects that carry the traps this button switches.</summary>
    public SceneObject[] traps = [];

    /// <summary>True while the button is pressed.</summary>
    public bool flag;

    /// <summary>Seconds between a collider stepping off and the button rising again.</summary>
    public float waitTime = 1f;

    // Whether the cap sits in its pressed pose, so that overlapping releases never lift it above its rest pose.
    private bool _capDown;

    /// <inheritdoc/>
    protected override void Start()
    {
        var found = new List<ITrap>(traps.Length);
        foreach (var obj in traps)
        {
            var trap = obj?.GetComponent<ITrap>();
            if (trap is null)
            {
                World.Log.Warning($"Button {Name}: {obj?.Name ?? "a missing object"} carries no trap and is skipped");
                continue;
            }

            found.Add(trap);
        }

        _traps = [.. found];
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (flag || _traps is null)
        {
            return;
        }

        flag = true;
        foreach (var trap in _traps)
        {
            trap.Use();
        }

        if (button is not null && !_capDown)
        {
            button.Transform.LocalPosition -= Vector3.UnitY * Travel;
            _capDown = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => StartTimer(Wait.Seconds(waitTime), _waitForUseButton);

    private readonly TimerStep _waitForUseButton;

    // A timer, as every step off the button starts one.
    private bool WaitForUseButton(int unused, out Wait next)
    {
        next = default;
        flag = false;
        if (button is not null && _capDown)
        {
            button.Transform.LocalPosition += Vector3.UnitY * Travel;
            _capDown = false;
        }

        return false;
    }
}
