using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace EstateStreet.Engine;

/// <summary>
/// The record serializer for stored and transmitted data: plain classes whose public instance fields are the JSON
/// members, written in declaration order; properties are not members. Numbers are decimal (floats in their shortest
/// form that reads back to the same value), texts are JSON strings, output is compact unless indented.
/// Reading matches names exactly and ignores unknown keys.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    /// <summary>The options behind the serializer, for callers that need System.Text.Json directly.</summary>
    public static JsonSerializerOptions Options => Compact;

    /// <summary>Writes a record (or array, list, number, text) as JSON.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Records are reflected over; the game is not trimmed.")]
    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Compact);

    /// <summary>Reads a new <typeparamref name="T"/> from JSON; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException($"JSON 'null' cannot be read as {typeof(T).Name}.");

    /// <summary>
    /// Reads JSON into an existing record: each member present in the text replaces that field's value,
    /// fields absent from the text keep theirs, unknown keys are ignored. Throws <see cref="JsonException"/> when
    /// the text is not a JSON object or a member's value does not fit its field; then no field has been changed.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"Expected a JSON object to read into {target.GetType().Name}, found {document.RootElement.ValueKind}.");
        }

        var info = Compact.GetTypeInfo(target.GetType());
        var updates = new List<(JsonPropertyInfo Member, object? Value)>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var field = info.Properties.FirstOrDefault(p => p.Name == member.Name);
            if (field?.Set is null)
            {
                continue;
            }

            // Read every member first so that a bad one leaves the target untouched.
            updates.Add((field, member.Value.Deserialize(field.PropertyType, Compact)));
        }

        foreach (var (member, value) in updates)
        {
            member.Set!(target, value);
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Stored texts stay readable: no \u escapes for non-ASCII letters or symbols.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not System.Reflection.FieldInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }

        // A derived record writes its base's fields first, as they were declared, then its own.
        var ordered = info.Properties.OrderBy(p => Depth(((System.Reflection.FieldInfo)p.AttributeProvider!).DeclaringType)).ToList();
        info.Properties.Clear();
        foreach (var property in ordered)
        {
            info.Properties.Add(property);
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
