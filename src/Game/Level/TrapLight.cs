using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Game.Level;

/// <summary>
/// A signal lamp on a trap: it shows the trap's armed state at a glance, whatever pose its animation is in. It
/// reads the trap on its own object or an ancestor, so a button's <c>Use()</c> needs to know nothing of it.
/// </summary>
public sealed class TrapLight : Component
{
    /// <summary>The lamp's shape.</summary>
    public ShapeRenderer? lamp;

    /// <summary>Colour while the trap is armed.</summary>
    public Color armedColor = Color.FromHex("#ff3b2f");

    /// <summary>Colour while the trap is safe.</summary>
    public Color safeColor = Color.FromHex("#4fd36a");

    private ITrap? _trap;
    private bool _shown;
    private bool _known;

    /// <summary>The trap whose state the lamp shows.</summary>
    public ITrap? Trap => _trap;

    /// <inheritdoc/>
    protected override void Start()
    {
        _trap = SceneObject.GetComponentInParent<ITrap>();
        lamp ??= GetComponent<ShapeRenderer>();
        Refresh();
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_trap is null || lamp is null)
        {
            return;
        }

        var armed = _trap.IsActive;
        if (_known && armed == _shown)
        {
            return;
        }

        _known = true;
        _shown = armed;
        lamp.Color = armed ? armedColor : safeColor;
    }
}
