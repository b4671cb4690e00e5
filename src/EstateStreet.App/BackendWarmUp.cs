using System.Globalization;
using EstateStreet.Backend.Pipeline;

namespace EstateStreet.App;

/// <summary>
/// Asks the just-started embedded service the time once, off the main thread, while the window opens: the first
/// request through a fresh service and client compiles their whole path, which would otherwise cost the loading
/// scene's own first request some hundred milliseconds. Its answer is not used; a failure is of no consequence.
/// </summary>
internal static class BackendWarmUp
{
    public static async Task RunAsync(string baseUrl, string appKey, string appSecret)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            ["appKey"] = appKey,
        };
        var query = string.Join('&', fields.Select(f => $"{f.Key}={Uri.EscapeDataString(f.Value)}"));
        var url = $"{baseUrl}/api/extApi/time?{query}&sign={Signature.Sign(fields, appSecret)}";
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await http.GetAsync(new Uri(url)).ConfigureAwait(false);
            _ = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            // The game's own request says what is wrong, if anything is.
        }
    }
}
