using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Animation;

/// <summary>
/// An animation controller: named triggers, floats and bools driving a small state machine of procedural clips.
/// A disabled controller freezes; enabling it plays its default state from the start.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<string> _fired = [];

    /// <summary>Every trigger fired, in order (for tests and the debug overlay).</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;

    /// <summary>Fires a trigger.</summary>
    public void SetTrigger(string name)
    {
        _fired.Add(name);
        OnTrigger(name);
    }

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>A float parameter (0 when never set).</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>How many times a trigger was fired.</summary>
    public int CountFired(string name)
    {
        var n = 0;
        foreach (var t in _fired)
        {
            if (t == name)
            {
                n++;
            }
        }

        return n;
    }

    partial void OnTrigger(string name);
}
