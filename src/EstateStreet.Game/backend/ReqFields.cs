using System.Collections;
using System.Globalization;

namespace KavaSDK;

/// <summary>
/// A request's fields in sending order: text, 32-bit integer, float or double values under unique keys.
/// Built with a collection initializer: <c>new ReqFields { { "dataKey", "gem" }, { "value", 20f } }</c>.
/// </summary>
public sealed class ReqFields : IEnumerable<KeyValuePair<string, object>>
{
    private readonly List<KeyValuePair<string, object>> _entries = [];

    /// <summary>Number of fields.</summary>
    public int Count => _entries.Count;

    /// <summary>The value under <paramref name="key"/>, or null.</summary>
    public object? this[string key] => _entries.Find(e => e.Key == key).Value;

    /// <summary>Adds a text field.</summary>
    public void Add(string key, string value) => AddValue(key, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>Adds an integer field, sent as a JSON number.</summary>
    public void Add(string key, int value) => AddValue(key, value);

    /// <summary>Adds a float field, sent as a JSON number with at most 7 significant digits.</summary>
    public void Add(string key, float value) => AddValue(key, float.IsFinite(value) ? value : throw NotFinite(key, value));

    /// <summary>Adds a double field, sent as a JSON number with at most 15 significant digits.</summary>
    public void Add(string key, double value) => AddValue(key, double.IsFinite(value) ? value : throw NotFinite(key, value));

    /// <summary>The text form of a value: what is sent and what is signed.</summary>
    public static string TextOf(object value) => value switch
    {
        string text => text,
        int number => number.ToString(CultureInfo.InvariantCulture),
        float number => number.ToString("G7", CultureInfo.InvariantCulture),
        double number => number.ToString("G15", CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"A field value is a string, int, float or double, not {value.GetType().Name}.", nameof(value)),
    };

    /// <summary>True for values written as JSON numbers.</summary>
    public static bool IsNumber(object value) => value is int or float or double;

    /// <inheritdoc/>
    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static ArgumentException NotFinite(string key, double value) =>
        new($"Field \"{key}\" must be a finite number, not {value.ToString(CultureInfo.InvariantCulture)}.", nameof(value));

    private void AddValue(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_entries.Exists(e => e.Key == key))
        {
            throw new ArgumentException($"Field \"{key}\" is already set.", nameof(key));
        }

        _entries.Add(KeyValuePair.Create(key, value));
    }
}
