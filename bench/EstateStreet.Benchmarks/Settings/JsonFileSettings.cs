/*
 * Keeps typed values in a dictionary and writes them all out on each Save. The setters touch
 * memory only, so the disk cost falls entirely on Save. A new object starts empty, whatever the
 * path holds.
 */
using System.Text.Json;
using Store = EstateStreet.Engine.Settings;

namespace EstateStreet.Benchmarks.Settings;

/// <summary>
/// The usual simple way to keep settings, as a yardstick: every save writes the whole set as JSON to a temporary
/// file, flushes it to the disk and renames it over the old one, all on the caller's thread.
/// </summary>
public sealed class JsonFileSettings : Store
{
    private readonly string _path;
    /// <summary>
    /// Sits beside the target, so the final rename stays within one folder.
    /// </summary>
    private readonly string _temporary;
    /// <summary>
    /// One key has one value: setting it again with another type replaces the old one.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public JsonFileSettings(string path)
    {
        _path = path;
        _temporary = path + ".tmp";
    }

    /// <summary>
    /// A missing key and a value of another type both give the default, with no conversion: after
    /// SetInt, GetFloat on that key returns its default.
    /// </summary>
    public override int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public override string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public override void SetInt(string key, int value) => _values[key] = value;

    public override void SetFloat(string key, float value) => _values[key] = value;

    public override void SetString(string key, string value) => _values[key] = value;

    public override bool Has(string key) => _values.ContainsKey(key);

    public override void Delete(string key) => _values.Remove(key);

    public override void DeleteAll() => _values.Clear();

    public override void Save()
    {
        using (var stream = new FileStream(_temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Disposing the writer pushes its buffered JSON into the stream, which must happen
            // before the flush to disk below.
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in _values)
                {
                    switch (value)
                    {
                        case int i:
                            writer.WriteNumber(key, i);
                            break;
                        case float f:
                            writer.WriteNumber(key, f);
                            break;
                        // The setters store only int, float and string, so what is left here is a
                        // string.
                        default:
                            writer.WriteString(key, (string)value);
                            break;
                    }
                }

                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        // Comes after the stream is flushed and closed, so the old file is replaced only by a
        // complete one.
        File.Move(_temporary, _path, overwrite: true);
    }
}
