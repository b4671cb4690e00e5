/*
 * Pins down the request signature twice: by calling the Signature class directly and by sending
 * signed requests to a running service. The shared vectors feed both theories, so signing code and
 * service are held to the same expected values. The remaining tests sign through ApiClient and
 * then alter the letter case, the app key or the secret. A refused sign shows as code 10009 in the
 * answer.
 */
using EstateStreet.Backend.Pipeline;
using EstateStreet.TestSupport;
using Vector = EstateStreet.TestSupport.SignatureVector;

namespace EstateStreet.Backend.Tests;

public sealed class SignatureServer : BackendServer;

/// <summary>The shared vectors (signs computed with sha1sum, outside .NET), checked in code and over HTTP.</summary>
public sealed class SignatureTests(SignatureServer server) : BackendTest<SignatureServer>(server)
{
    public static TheoryData<Vector> Vectors() => [.. SignatureVectors.Load()];

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Signing_text_and_sign_match_the_vector(Vector vector)
    {
        // IsNumber is dropped here: it plays no part in signing, which works on the text of the
        // value alone.
        var fields = vector.Fields.Select(f => KeyValuePair.Create(f.Key, f.Value)).ToList();
        Assert.Equal(vector.SigningText, Signature.SigningText(fields));
        Assert.Equal(vector.Sign, Signature.Sign(fields, vector.Secret));
    }

    /// <summary>
    /// A vector made with the service's own secret must be accepted; one made with another secret
    /// must get 10009 even unaltered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public async Task The_service_accepts_the_vector_and_refuses_it_altered(Vector vector)
    {
        var signed = vector.Fields.Append(("sign", vector.Sign, false)).ToList();
        var answer = await Api.GetRawAsync("time", signed);
        if (vector.Fields.Any(f => f.Value.Any(char.IsControl)))
        {
            // Signed alike on both sides, but the service takes no control characters in any field.
            Assert.Equal(10000, answer.Code);
            return;
        }
        // "time" ignores the window, so the vectors' fixed timestamps are fine.
        Assert.Equal(vector.Secret == BackendServer.Secret ? 0 : 10009, answer.Code);

        // Always yields a different last digit: 0 becomes 1, anything else becomes 0. The length
        // stays right, so only the value of the sign is wrong.
        char flipped = vector.Sign[^1] == '0' ? '1' : '0';
        var tampered = vector.Fields.Append(("sign", vector.Sign[..^1] + flipped, false)).ToList();
        Assert.Equal(10009, (await Api.GetRawAsync("time", tampered)).Code);

        // A changed value under the original sign.
        var changed = vector.Fields.Select(f => f.Key == "version" ? (f.Key, "1.0.1", f.IsNumber) : f).Append(("sign", vector.Sign, false)).ToList();
        // For a vector with the service's secret this needs a version field other than 1.0.1;
        // otherwise nothing has changed and the call is accepted.
        Assert.Equal(10009, (await Api.GetRawAsync("time", changed)).Code);
    }

    [Fact]
    public async Task A_sign_in_upper_case_hex_is_the_same_sign()
    {
        var fields = ApiClient.Fields(Api.Now, null, []);
        // Relies on ApiClient.Fields putting the sign last.
        fields[^1] = ("sign", fields[^1].Value.ToUpperInvariant(), false);
        Assert.Equal(0, (await Api.GetRawAsync("time", fields)).Code);
    }

    /// <summary>
    /// One row has only the key wrong, the other only the secret, so each is shown to be refused by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("another-app", BackendServer.Secret)]
    [InlineData(BackendServer.AppKey, "not-the-secret")]
    public async Task A_wrong_app_key_or_secret_is_a_sign_error_on_every_endpoint(string appKey, string secret)
    {
        string userId = await Api.RegisterAsync();
        var call = new (string, object)[] { ("dataKey", "gem"), ("value", 5), ("source", "test"), ("type", "increase") };
        foreach (var (path, user, post) in new[] { ("time", (string?)null, false), ("sign/register", null, true), ("sign/user/login", userId, true), ("sign/user/data/change", userId, true), ("sign/user/data/query", userId, false) })
        {
            var fields = ApiClient.Fields(Api.Now, user, path.EndsWith("change", StringComparison.Ordinal) ? call : [], secret, appKey);
            var answer = post ? await Api.PostRawAsync(path, ApiClient.Json(fields)) : await Api.GetRawAsync(path, fields);
            Assert.Equal(10009, answer.Code);
            Assert.Equal(200, answer.Status);
        }
        // The refused change of 5 gems must not have been booked either.
        Assert.Equal(0m, await Api.BalanceAsync(userId));
    }
}
