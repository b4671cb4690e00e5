using System.Text.Json;

namespace EstateStreet.TestSupport;

/// <summary>One request signature computed outside .NET: its fields in order (numbers flagged), the signing text and the sign.</summary>
public sealed record SignatureVector(string Name, string Secret, List<(string Key, string Value, bool IsNumber)> Fields, string SigningText, string Sign)
{
    public string Field(string key) => Fields.Find(f => f.Key == key).Value;

    public override string ToString() => Name;
}

/// <summary>Reads tests/vectors/signature.json, which the service's and the client's tests both copy beside their binaries.</summary>
public static class SignatureVectors
{
    public static IReadOnlyList<SignatureVector> Load()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "vectors", "signature.json")));
        var vectors = new List<SignatureVector>();
        foreach (var c in json.RootElement.GetProperty("cases").EnumerateArray())
        {
            var numbers = c.GetProperty("numberFields").EnumerateArray().Select(n => n.GetString()).ToHashSet();
            var fields = c.GetProperty("fields").EnumerateArray()
                .Select(f => (f[0].GetString()!, f[1].GetString()!, numbers.Contains(f[0].GetString())))
                .ToList();
            vectors.Add(new SignatureVector(c.GetProperty("name").GetString()!, c.GetProperty("secret").GetString()!, fields,
                c.GetProperty("signingText").GetString()!, c.GetProperty("sign").GetString()!));
        }

        return vectors;
    }
}
