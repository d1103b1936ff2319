using ElementHeist.Engine.Loop;
using ElementHeist.Engine.Scenes;

namespace ElementHeist.Engine.Tests.Core;

/// <summary>A component that records every callback it receives, with a tag, into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    private void Note(string what) => Journal.Add($"{Tag}:{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnGUI() => Note("OnGUI");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    public Routine Run(IEnumerator<Wait> body) => StartRoutine(body);
}

/// <summary>A component with only a frame tick, for counting.</summary>
internal sealed class Counter : Component
{
    public int Updates { get; private set; }

    protected internal override void Update() => Updates++;
}

/// <summary>A component whose tick always fails.</summary>
internal sealed class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}
