using RingMerge.Engine.Core;

namespace RingMerge.Engine.Tests.Core;

/// <summary>A component that writes every callback it gets into a shared journal as "name.Callback".</summary>
public class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "p";
    /// <summary>Runs inside the named callback, after it is journalled.</summary>
    public Dictionary<string, Action<Probe>> On { get; } = new();

    private void Note(string callback)
    {
        Journal.Add($"{Label}.{callback}");
        if (On.TryGetValue(callback, out var action)) action(this);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>A component that does nothing, for routines that need an owner.</summary>
public sealed class Idle : Component;
