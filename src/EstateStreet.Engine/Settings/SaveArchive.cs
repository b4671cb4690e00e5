using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace EstateStreet.Engine;

/// <summary>What is wrong with a known key's stored value, or null when it has the shape the game reads; called only for keys the game knows.</summary>
/// <param name="key">The stored key.</param>
/// <param name="kind">"int", "float" or "text".</param>
/// <param name="text">The value as text when <paramref name="kind"/> is "text", else null.</param>
public delegate string? StoredValueCheck(string key, string kind, string? text);

/// <summary>A save file that cannot be imported; the message says why, in a sentence for the player.</summary>
public sealed class SaveArchiveException(string message) : Exception(message);

/// <summary>
/// A whole save as one JSON document, to move between machines:
/// <c>{"format": "estate-street-save", "version": 1, "created", "gameVersion", "settings": [{"key", "kind", "value"}], "backend", "sha256"}</c>.
/// <c>backend</c> is the service's database in base64, or null; <c>sha256</c> is the lower-case hex SHA-256 of the
/// file's bytes with that value written as empty. Ints are JSON numbers, texts strings, floats numbers that read
/// back to the same bits, or, for NaN and the infinities, their bits as "0x" and eight hex digits.
/// </summary>
public sealed class SaveArchive
{
    /// <summary>The "format" every save file names.</summary>
    public const string Format = "estate-street-save";
    /// <summary>The one version this game writes and reads.</summary>
    public const int Version = 1;

    private const string ChecksumProperty = "sha256";

    private SaveArchive(DateTimeOffset created, string gameVersion, Dictionary<string, SettingValue> values, byte[]? backend)
    {
        Created = created;
        GameVersion = gameVersion;
        Values = values;
        Backend = backend;
    }

    /// <summary>When the file was written.</summary>
    public DateTimeOffset Created { get; }

    /// <summary>The version of the game that wrote it.</summary>
    public string GameVersion { get; }

    /// <summary>The service's database, or null when the save was made against a service elsewhere.</summary>
    public byte[]? Backend { get; }

    /// <summary>Every stored key the file holds.</summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    internal Dictionary<string, SettingValue> Values { get; }

    /// <summary>The file for the settings database at <paramref name="settingsPath"/> and the service's, when given.</summary>
    public static byte[] Write(string settingsPath, string? backendPath, string gameVersion, DateTimeOffset created)
    {
        var values = SqliteSettingsFile.ReadAll(settingsPath);
        var backend = backendPath is null ? null : File.ReadAllBytes(backendPath);
        var unsigned = Serialize(values, backend, gameVersion, created, "");
        var checksum = Convert.ToHexStringLower(SHA256.HashData(unsigned));
        return Serialize(values, backend, gameVersion, created, checksum);
    }

    /// <summary>Reads and checks a whole file; anything wrong throws <see cref="SaveArchiveException"/> and nothing is kept.</summary>
    public static SaveArchive Read(byte[] bytes, Func<string, bool> isKnown, StoredValueCheck check)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new SaveArchiveException($"the file is not a complete JSON document ({ex.Message})");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != Format)
            {
                throw new SaveArchiveException($"the file is not an Estate Street save (no \"format\": \"{Format}\")");
            }

            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number != Version)
            {
                throw new SaveArchiveException($"the save's version {(root.TryGetProperty("version", out var v) ? v.GetRawText() : "(none)")} is not one this game reads (it reads version {Version})");
            }

            VerifyChecksum(bytes, Text(root, ChecksumProperty));
            var created = DateTimeOffset.TryParse(Text(root, "created"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
                ? time
                : throw new SaveArchiveException("the save has no readable \"created\" time");
            var values = ReadSettings(root, isKnown, check);
            byte[]? backend = null;
            if (root.TryGetProperty("backend", out var backendElement) && backendElement.ValueKind != JsonValueKind.Null)
            {
                if (backendElement.ValueKind != JsonValueKind.String || !backendElement.TryGetBytesFromBase64(out backend)
                    || backend.Length < 16 || !backend.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
                {
                    throw new SaveArchiveException("the save's \"backend\" is not a database in base64");
                }
            }

            return new SaveArchive(created, Text(root, "gameVersion") ?? "", values, backend);
        }
    }

    private static Dictionary<string, SettingValue> ReadSettings(JsonElement root, Func<string, bool> isKnown, StoredValueCheck check)
    {
        if (!root.TryGetProperty("settings", out var settings) || settings.ValueKind != JsonValueKind.Array)
        {
            throw new SaveArchiveException("the save has no \"settings\" list");
        }

        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        foreach (var row in settings.EnumerateArray())
        {
            var key = row.ValueKind == JsonValueKind.Object ? Text(row, "key") : null;
            var kind = key is null ? null : Text(row, "kind");
            if (key is null || kind is null || !row.TryGetProperty("value", out var element))
            {
                throw new SaveArchiveException("a setting in the save lacks its \"key\", \"kind\" or \"value\"");
            }

            var value = ParseValue(kind, element) ?? throw new SaveArchiveException($"the value of \"{key}\" is not of its kind \"{kind}\": {Clip(element.GetRawText())}");
            if (!values.TryAdd(key, value))
            {
                throw new SaveArchiveException($"the key \"{key}\" appears twice");
            }

            if (isKnown(key) && check(key, kind, value.Kind == SettingKind.Text ? value.Text : null) is { } problem)
            {
                throw new SaveArchiveException($"the value of \"{key}\" has the wrong shape: {problem}");
            }
        }

        return values;
    }

    private static SettingValue? ParseValue(string kind, JsonElement element) => kind switch
    {
        "int" when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number) => SettingValue.OfInt(number),
        "text" when element.ValueKind == JsonValueKind.String => SettingValue.OfText(element.GetString()!),
        "float" when element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var real) && SettingValue.TryExactFloat(real, out var single) => SettingValue.OfFloat(single),
        "float" when element.ValueKind == JsonValueKind.String && element.GetString() is { Length: 10 } bits && bits.StartsWith("0x", StringComparison.Ordinal)
            && int.TryParse(bits.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var pattern) => new SettingValue(SettingKind.Float, pattern, null),
        _ => null,
    };

    private static void VerifyChecksum(byte[] bytes, string? stated)
    {
        if (stated is null)
        {
            throw new SaveArchiveException("the save has no \"sha256\" checksum");
        }

        // The checksum covers the file with its own value emptied: find that value's bytes at the top level and leave them out.
        var reader = new Utf8JsonReader(bytes);
        long start = -1;
        var length = 0;
        while (reader.Read())
        {
            if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals(ChecksumProperty))
            {
                reader.Read();
                start = reader.TokenStartIndex + 1;
                length = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
            }
        }

        var unsigned = new byte[bytes.Length - length];
        bytes.AsSpan(0, (int)start).CopyTo(unsigned);
        bytes.AsSpan((int)start + length).CopyTo(unsigned.AsSpan((int)start));
        var actual = Convert.ToHexStringLower(SHA256.HashData(unsigned));
        if (!string.Equals(actual, stated, StringComparison.Ordinal))
        {
            throw new SaveArchiveException("the save's checksum does not match its content: the file was changed or damaged");
        }
    }

    private static byte[] Serialize(Dictionary<string, SettingValue> values, byte[]? backend, string gameVersion, DateTimeOffset created, string checksum)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
            writer.WriteString("created", created.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("gameVersion", gameVersion);
            writer.WriteStartArray("settings");
            foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject();
                writer.WriteString("key", key);
                switch (value.Kind)
                {
                    case SettingKind.Int:
                        writer.WriteString("kind", "int");
                        writer.WriteNumber("value", value.Bits);
                        break;
                    case SettingKind.Float when float.IsFinite(value.Float):
                        writer.WriteString("kind", "float");
                        writer.WritePropertyName("value");
                        writer.WriteRawValue(value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case SettingKind.Float:
                        writer.WriteString("kind", "float");
                        writer.WriteString("value", "0x" + value.Bits.ToString("x8", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("kind", "text");
                        writer.WriteString("value", value.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            if (backend is null)
            {
                writer.WriteNull("backend");
            }
            else
            {
                writer.WriteBase64String("backend", backend);
            }

            writer.WriteString(ChecksumProperty, checksum);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Clip(string text) => text.Length <= 60 ? text : text[..57] + "...";
}
