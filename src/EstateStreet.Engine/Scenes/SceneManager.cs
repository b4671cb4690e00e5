namespace EstateStreet.Engine;

/// <summary>
/// Scenes registered by name with a builder, loaded by name. Loading destroys every root not marked persistent,
/// runs the builder, then the created hooks of everything it built, then their start hooks.
/// A load asked for during a frame happens at the end of that frame; one asked for while a scene is being
/// loaded (from its created or start hooks) happens right after that load has finished.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineLoop _loop;
    private readonly Dictionary<string, Action<EngineLoop>> _builders = new(StringComparer.Ordinal);
    private string? _pending;
    private bool _loading;

    internal SceneManager(EngineLoop loop) => _loop = loop;

    /// <summary>Raised after a scene has been built and started, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>The name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>The registered scene names.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<EngineLoop> build) => _builders[name] = build;

    /// <summary>True when a scene of that name is registered.</summary>
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene by name; during a frame, the load happens at the end of it.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        _pending = name;
        if (!_loop.InFrame && !_loading)
        {
            RunPendingLoad();
        }
    }

    internal void RunPendingLoad()
    {
        while (_pending is { } name && !_loading)
        {
            _pending = null;
            LoadNow(name);
        }
    }

    private void LoadNow(string name)
    {
        _loading = true;
        try
        {
            Build(name);
        }
        finally
        {
            _loading = false;
        }
    }

    private void Build(string name)
    {
        foreach (var root in _loop.Roots.Where(r => !r.IsPersistent).ToList())
        {
            _loop.DestroyImmediate(root);
        }

        ActiveScene = name;
        using (_loop.BeginBuild())
        {
            _builders[name](_loop);
        }

        _loop.RunStarts();
        Loaded?.Invoke(name);
    }
}
