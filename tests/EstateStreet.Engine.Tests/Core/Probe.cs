namespace EstateStreet.Engine.Tests.Core;

/// <summary>A component that runs the given actions from its hooks.</summary>
internal sealed class Probe(Action<Probe>? onUpdate = null, Action<Probe>? onAwake = null, Action<Probe>? onStart = null) : Component
{
    protected override void Start() => onStart?.Invoke(this);

    protected override void Awake() => onAwake?.Invoke(this);

    protected override void Update() => onUpdate?.Invoke(this);
}
