using System.Text.Json;
using EstateStreet.Engine;

namespace EstateStreet.Economy;

/// <summary>
/// Every saved list is an object with the one member "Items" holding the array, written by the engine's record
/// serializer, so a list reads back the same whatever its element type: three levels are {"Items":[1,2,3]}.
/// </summary>
public static class JsonHelper
{
    /// <summary>The wrapper text of <paramref name="array"/>, compact.</summary>
    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    /// <summary>The wrapper text of <paramref name="array"/>, indented when <paramref name="prettyPrint"/>.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint)
    {
        ArgumentNullException.ThrowIfNull(array);
        return JsonRecord.ToJson(new Wrapper<T> { Items = array }, prettyPrint);
    }

    /// <summary>
    /// The "Items" array of a wrapper text; empty when the member is absent or null. Throws
    /// <see cref="JsonException"/> on text that is not JSON or does not fit the element type.
    /// </summary>
    public static T[] FromJson<T>(string json) => JsonRecord.FromJson<Wrapper<T>>(json).Items ?? [];

    /// <summary>As <see cref="FromJson{T}(string)"/>, but null when the text has no "Items" array: a save of another shape.</summary>
    public static T[]? FromJsonOrNull<T>(string json) => JsonRecord.FromJson<Wrapper<T>>(json).Items;

    // Intentionally a record with a public field: the serializer writes fields only.
    private sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
