/*
 * Records the order in which the engine calls a component's lifecycle hooks, for tests to compare
 * with the order they expect. Recorders given the same list interleave their entries in call
 * order, and the label tells them apart.
 */
using EstateStreet.Engine;

namespace EstateStreet.TestSupport;

/// <summary>A component that writes "label:Hook" into a shared journal for every lifecycle hook it receives.</summary>
public class Recorder(List<string> journal, string label) : Component
{
    public string Label { get; } = label;

    public List<string> Journal { get; } = journal;

    protected override void Awake() => Journal.Add($"{Label}:Awake");

    protected override void OnEnable() => Journal.Add($"{Label}:OnEnable");

    protected override void Start() => Journal.Add($"{Label}:Start");

    protected override void Update() => Journal.Add($"{Label}:Update");

    protected override void LateUpdate() => Journal.Add($"{Label}:LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Label}:OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");

    /// <summary>
    /// The flag is part of the entry, as in "a:Focus(True)".
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Label}:Focus({hasFocus})");
}
