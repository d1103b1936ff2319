using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Core;

namespace ElementHeist.Game.Characters;

/// <summary>A ruby lying in the world: a second after it starts it flies into the progress bar and leaves the world.</summary>
public sealed class Ruby : View
{
    /// <summary>Makes the timers' steps with the component, so none is made during play.</summary>
    public Ruby() => _waitFewSeconds = WaitFewSeconds;

    /// <summary>The flying ruby it turns into (a <see cref="RubyMoveToUI"/> template).</summary>
    public SceneObject? _ruby_i;

    /// <inheritdoc/>
    protected override void Start() => StartTimer(Wait.Seconds(1), _waitFewSeconds);

    private readonly TimerStep _waitFewSeconds;

    private bool WaitFewSeconds(int unused, out Wait next)
    {
        next = default;
        FlyingLoot.Launch(VM!, _ruby_i!, Transform.Position);
        World.Destroy(SceneObject);
        return false;
    }
}
