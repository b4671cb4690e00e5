namespace EstateStreet.Engine;

/// <summary>
/// Named assets (pictures, sounds) that scenes load by name: "Fx/coin" is one picture, the folder "Floors" is every
/// asset whose name starts with "Floors/", in registration order. The art kit registers what it draws at start.
/// A name that is missing loads as null and logs one error per name, not one per frame. Safe from any thread.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly object _gate = new();
    private readonly List<string> _order = [];
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly DebugLog _log;

    /// <summary>Creates an empty registry that reports missing names to <paramref name="log"/>.</summary>
    public ResourceRegistry(DebugLog log) => _log = log;

    /// <summary>Number of registered assets.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _order.Count;
            }
        }
    }

    /// <summary>Registers an asset under a slash-separated name; registering a name again replaces it in its place.</summary>
    public void Register<T>(string name, T asset)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(name);
        if (key.Length == 0 || key.EndsWith('/'))
        {
            throw new ArgumentException($"'{name}' is not an asset name.", nameof(name));
        }

        lock (_gate)
        {
            if (!_assets.ContainsKey(key))
            {
                _order.Add(key);
            }

            _assets[key] = asset;
            _reported.Remove(key);
        }
    }

    /// <summary>True when an asset of type <typeparamref name="T"/> is registered under the name.</summary>
    public bool Contains<T>(string name)
        where T : class
    {
        lock (_gate)
        {
            return _assets.TryGetValue(Normalize(name), out var asset) && asset is T;
        }
    }

    /// <summary>The asset registered under the name, or null (logged once) when there is none of that type.</summary>
    public T? Load<T>(string name)
        where T : class
    {
        var key = Normalize(name);
        object? asset;
        lock (_gate)
        {
            _assets.TryGetValue(key, out asset);
        }

        if (asset is T found)
        {
            return found;
        }

        ReportOnce(key, asset is null
            ? $"Resources: no {typeof(T).Name} named '{key}'"
            : $"Resources: '{key}' is {asset.GetType().Name}, not {typeof(T).Name}");
        return null;
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in the folder and its subfolders, in registration order;
    /// "" is the whole registry. An empty answer logs once, as a missing name does.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string folder)
        where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/');
        prefix = prefix.Length == 0 ? string.Empty : prefix + "/";
        var found = new List<T>();
        lock (_gate)
        {
            foreach (var key in _order)
            {
                if (key.StartsWith(prefix, StringComparison.Ordinal) && _assets[key] is T asset)
                {
                    found.Add(asset);
                }
            }
        }

        if (found.Count == 0)
        {
            ReportOnce(prefix, $"Resources: no {typeof(T).Name} in folder '{prefix.TrimEnd('/')}'");
        }

        return found;
    }

    /// <summary>The registered names in registration order.</summary>
    public IReadOnlyList<string> Names()
    {
        lock (_gate)
        {
            return [.. _order];
        }
    }

    // Backslashes and a leading slash are forgiven: "Fx\coin" and "/Fx/coin" mean "Fx/coin".
    private static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Replace('\\', '/').TrimStart('/');
    }

    private void ReportOnce(string key, string message)
    {
        lock (_gate)
        {
            if (!_reported.Add(key))
            {
                return;
            }
        }

        _log.Error(message);
    }
}
