using System.Buffers;
using System.Text.Json;

namespace EstateStreet.Backend.Pipeline;

/// <summary>One received field: its text form (what is signed) and whether it came as a JSON number.</summary>
public readonly record struct FieldValue(string Text, bool IsNumber);

/// <summary>Thrown while reading a request whose fields are malformed; its message is shown to the caller.</summary>
public sealed class FieldException(string message) : Exception(message);

/// <summary>The fields of one request, in the order received, read from the query string (GET) or the JSON body (POST).</summary>
public sealed class RequestFields
{
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxFields = 32;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 1024;

    private readonly List<KeyValuePair<string, FieldValue>> _fields = [];
    private readonly Dictionary<string, FieldValue> _byKey = new(StringComparer.Ordinal);

    public IReadOnlyList<KeyValuePair<string, FieldValue>> All => _fields;

    /// <summary>The fields as the signature sees them: key and text form.</summary>
    public IEnumerable<KeyValuePair<string, string>> Texts => _fields.Select(f => KeyValuePair.Create(f.Key, f.Value.Text));

    public static RequestFields FromQuery(IQueryCollection query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var fields = new RequestFields();
        foreach (var (key, values) in query)
        {
            if (values.Count != 1)
            {
                throw new FieldException($"Field \"{Shorten(key)}\" is given more than once.");
            }
            fields.Add(key, new FieldValue(values[0] ?? "", IsNumber: false));
        }
        return fields;
    }

    /// <summary>Reads a JSON object body of at most <see cref="MaxBodyBytes"/>; values must be strings or numbers.</summary>
    public static async Task<RequestFields> FromBodyAsync(HttpRequest request, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.ContentLength > MaxBodyBytes)
        {
            throw new FieldException($"The request body is larger than {MaxBodyBytes} bytes.");
        }
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            int length = 0;
            while (length <= MaxBodyBytes)
            {
                int read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBodyBytes + 1 - length), cancellation).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
            if (length > MaxBodyBytes)
            {
                throw new FieldException($"The request body is larger than {MaxBodyBytes} bytes.");
            }
            return Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static RequestFields Parse(ReadOnlySpan<byte> json)
    {
        var fields = new RequestFields();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 4 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new FieldException("The request body must be a JSON object.");
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        fields.Add(key, new FieldValue(reader.GetString()!, IsNumber: false));
                        break;
                    case JsonTokenType.Number:
                        // The raw token is the text form the client signed ("2.5", "100").
                        string raw = System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
                        fields.Add(key, new FieldValue(raw, IsNumber: true));
                        break;
                    default:
                        throw new FieldException($"Field \"{Shorten(key)}\" must be a string or a number.");
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                throw new FieldException("The request body must be a single JSON object.");
            }
        }
        catch (JsonException)
        {
            throw new FieldException("The request body is not valid JSON.");
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or escapes inside a string.
            throw new FieldException("The request body is not valid JSON.");
        }
        return fields;
    }

    public bool TryGet(string key, out FieldValue value) => _byKey.TryGetValue(key, out value);

    /// <summary>A string field, or null when absent; a number where text is expected is refused.</summary>
    public string? OptionalText(string key, int maxLength)
    {
        if (!_byKey.TryGetValue(key, out var value))
        {
            return null;
        }
        if (value.IsNumber)
        {
            throw new FieldException($"Field \"{key}\" must be a string.");
        }
        if (value.Text.Length > maxLength)
        {
            throw new FieldException($"Field \"{key}\" is longer than {maxLength} characters.");
        }
        return value.Text;
    }

    public string RequiredText(string key, int maxLength)
    {
        string? text = OptionalText(key, maxLength);
        if (string.IsNullOrEmpty(text))
        {
            throw new FieldException($"Field \"{key}\" is missing.");
        }
        return text;
    }

    /// <summary>A field that may come as a string or as a JSON number; its text form either way.</summary>
    public string RequiredTextOrNumber(string key, int maxLength)
    {
        if (!_byKey.TryGetValue(key, out var value) || value.Text.Length == 0)
        {
            throw new FieldException($"Field \"{key}\" is missing.");
        }
        if (value.Text.Length > maxLength)
        {
            throw new FieldException($"Field \"{key}\" is longer than {maxLength} characters.");
        }
        return value.Text;
    }

    /// <summary>A JSON number field (a text form in a query string), parsed as an exact decimal.</summary>
    public string RequiredNumberText(string key)
    {
        if (!_byKey.TryGetValue(key, out var value) || value.Text.Length == 0)
        {
            throw new FieldException($"Field \"{key}\" is missing.");
        }
        if (!value.IsNumber)
        {
            throw new FieldException($"Field \"{key}\" must be a number.");
        }
        return value.Text;
    }

    private void Add(string key, FieldValue value)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength)
        {
            throw new FieldException($"Field names must have 1 to {MaxKeyLength} characters.");
        }
        if (value.Text.Length > MaxValueLength)
        {
            throw new FieldException($"Field \"{key}\" is longer than {MaxValueLength} characters.");
        }
        // Texts end up in logs, the database and the operator's terminal, where a control character (an escape
        // sequence, a line break) could forge or erase what is shown.
        if (HasControl(key))
        {
            throw new FieldException("Field names must not hold control characters.");
        }
        if (HasControl(value.Text))
        {
            throw new FieldException($"Field \"{key}\" must not hold control characters.");
        }
        if (_fields.Count >= MaxFields)
        {
            throw new FieldException($"A request has at most {MaxFields} fields.");
        }
        if (!_byKey.TryAdd(key, value))
        {
            throw new FieldException($"Field \"{key}\" is given more than once.");
        }
        _fields.Add(KeyValuePair.Create(key, value));
    }

    private static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }
        return false;
    }

    private static string Shorten(string key) =>
        key.Length <= MaxKeyLength ? key : key[..MaxKeyLength] + "...";
}
