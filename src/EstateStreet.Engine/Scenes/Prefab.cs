namespace EstateStreet.Engine;

/// <summary>
/// A template: a builder of a fresh subtree. Each instance is built whole before any of its components wakes.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    /// <summary>A template whose instances are named <paramref name="name"/> and filled by <paramref name="build"/>.</summary>
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The name each instance gets.</summary>
    public string Name { get; }

    /// <summary>Builds an instance as the last child of <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject parent)
    {
        using (parent.Loop.BeginBuild())
        {
            var obj = new GameObject(Name, parent);
            _build(obj);
            return obj;
        }
    }

    /// <summary>Builds an instance as a root of the loop.</summary>
    public GameObject Instantiate(EngineLoop loop)
    {
        using (loop.BeginBuild())
        {
            var obj = new GameObject(Name, loop);
            _build(obj);
            return obj;
        }
    }

    /// <summary>Builds an instance under the same parent as <paramref name="sibling"/> (the last child there).</summary>
    public GameObject InstantiateBeside(GameObject sibling) =>
        sibling.Parent is { } parent ? Instantiate(parent) : Instantiate(sibling.Loop);
}
