/*
 * Replays shared signature vectors through the client and compares the request it builds with the
 * expected one. The theory sets up the clock, key, secret, version and user id from a vector, adds
 * the remaining fields as call fields, then checks the JSON body, the sign and the log. The body
 * is finally parsed and signed by the service's own code, so both sides are held to the same
 * vector. A separate fact covers the query form used by GET requests.
 */
using System.Text;
using System.Text.Json;
using EstateStreet.Backend.Pipeline;
using EstateStreet.TestSupport;
using KavaSDK;
using Vector = EstateStreet.TestSupport.SignatureVector;

namespace EstateStreet.BackendClient.Tests;

/// <summary>The client against the vectors the service is tested with (signs computed with sha1sum, outside .NET).</summary>
public sealed class SignatureVectorTests
{
    /// <summary>
    /// Fields the client fills in by itself from its clock, Init, the application version and
    /// UserId. The theory leaves them out of the call fields, as the body must hold each key once.
    /// </summary>
    private static readonly string[] CommonKeys = ["timestamp", "appKey", "version", "userId"];

    public static TheoryData<Vector> Vectors() => [.. SignatureVectors.Load()];

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_client_builds_the_vector_body_signs_it_as_the_vector_and_logs_the_signing_text_without_the_secret(Vector vector)
    {
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(long.Parse(vector.Field("timestamp"), System.Globalization.CultureInfo.InvariantCulture)));
        // Debug has to be on, because the signing text checked further down is not logged without
        // it.
        var kava = harness.Client(debug: true);
        kava.Init(vector.Field("appKey"), vector.Secret);
        harness.Application.Version = vector.Field("version");
        // A vector without a userId needs null here, so that the client leaves the member out and
        // the exact list of names still matches.
        kava.UserId = vector.Fields.Exists(f => f.Key == "userId") ? vector.Field("userId") : null;
        var call = new ReqFields();
        foreach (var (key, value, isNumber) in vector.Fields.Where(f => !CommonKeys.Contains(f.Key)))
        {
            if (!isNumber)
            {
                call.Add(key, value);
            }
            else if (key == "value")
            {
                // The key "value" goes in as a float and other numbers as int, so both number
                // overloads of Add are used and must write the vector's exact digits.
                call.Add(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                call.Add(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        var body = kava.BuildRequestData(call, json: true);

        using var parsed = JsonDocument.Parse(body);
        var members = parsed.RootElement.EnumerateObject().ToList();
        // Order counts: members must come in the vector's field order, with the sign last. The
        // sign is later read as the last member.
        Assert.Equal([.. vector.Fields.Select(f => f.Key), "sign"], members.Select(m => m.Name));
        foreach (var (key, value, isNumber) in vector.Fields)
        {
            var member = members.Single(m => m.Name == key).Value;
            Assert.Equal(isNumber ? JsonValueKind.Number : JsonValueKind.String, member.ValueKind);
            // Numbers are compared by their raw JSON text, so 1.50 in place of 1.5 would fail
            // although the values are equal.
            Assert.Equal(value, isNumber ? member.GetRawText() : member.GetString());
        }

        Assert.Equal(vector.Sign, members[^1].Value.GetString());
        Assert.Contains("签名" + vector.SigningText, harness.InfoLines);
        Assert.DoesNotContain(harness.Host.LogLines, l => l.Text.Contains(vector.Secret, StringComparison.Ordinal));

        // And the service's own check of what arrives agrees; it takes no control characters at all.
        if (vector.Fields.Any(f => f.Value.Any(char.IsControl)))
        {
            // For such a vector the client's body is still checked above, but the service must
            // refuse it, so there is no received sign to compare.
            Assert.Throws<FieldException>(() => RequestFields.Parse(Encoding.UTF8.GetBytes(body)));
            return;
        }
        var received = RequestFields.Parse(Encoding.UTF8.GetBytes(body));
        Assert.True(Signature.Matches(Signature.Sign(received.Texts, vector.Secret), vector.Sign));
    }

    [Fact]
    public void A_get_with_the_common_fields_only_is_exactly_the_vector_query()
    {
        // TheoryData is enumerated as rows of object arrays, hence the cast. Three fields means
        // timestamp, appKey and version without a userId, and the secret must be the one the
        // harness client already uses, as this test never calls Init.
        var vector = ((IEnumerable<object[]>)Vectors()).Select(row => (Vector)row[0]).First(v => v.Fields.Count == 3 && v.Secret == ClientHarness.Secret);
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(1766400000));
        var kava = harness.Client();

        Assert.Equal($"timestamp=1766400000&appKey=estate-street&version=1.0.0&sign={vector.Sign}", kava.BuildRequestData(null, json: false));
    }
}
