/*
 * Follows one promotional video from its making to its removal. The test polls the catalog until
 * the clip appears, downloads it whole and in part, then deletes the file and expects both the
 * catalog entry and the address to go. VideoOnMainAsync is the shared probe, and null from it
 * means that no video is offered. Without ffmpeg on the PATH the test is skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace EstateStreet.Backend.Tests;

public sealed class PromoClipServer : BackendServer;

/// <summary>The catalog's video promotion: the clip the service makes with ffmpeg, served with ranges, and left out while it is missing.</summary>
public sealed class PromoClipTests(PromoClipServer server) : BackendTest<PromoClipServer>(server)
{
    /// <summary>
    /// Looks in each PATH folder for a file with the bare name ffmpeg, without starting it. An
    /// unset PATH counts as empty.
    /// </summary>
    private static bool HasFfmpeg =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, "ffmpeg")));

    [SkippableFact]
    public async Task The_clip_made_at_the_first_start_is_offered_on_main_served_in_ranges_and_left_out_once_it_is_gone()
    {
        Skip.IfNot(HasFfmpeg, "ffmpeg is not installed");

        // It is made in the background after the start.
        JsonElement? video = null;
        var watch = Stopwatch.StartNew();
        // Asks every 100 ms for up to 60 seconds, so a fast machine does not wait longer than it
        // needs.
        while (video is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            video = await VideoOnMainAsync();
            if (video is null)
            {
                await Task.Delay(100);
            }
        }

        Assert.True(video.HasValue, "no video promotion on main within 60 s");
        var icon = video.Value.GetProperty("icon").GetString()!;
        Assert.EndsWith("/media/promo/harbour-tour.mp4", icon, StringComparison.Ordinal);
        Assert.StartsWith("https://", video.Value.GetProperty("long_url").GetString(), StringComparison.Ordinal);

        using var http = new HttpClient();
        var whole = await http.GetByteArrayAsync(new Uri(icon));
        Assert.True(whole.Length > 10_000, $"{whole.Length} bytes");
        // An MP4 file opens with a box whose first four bytes are its size and whose next four are
        // its type, ftyp.
        Assert.Equal("ftyp"u8.ToArray(), whole[4..8]);

        using var request = new HttpRequestMessage(HttpMethod.Get, icon);
        // With no end given, this asks for everything from byte 1000 to the end of the file.
        request.Headers.Range = new RangeHeaderValue(1000, null);
        using var part = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("video/mp4", part.Content.Headers.ContentType?.MediaType);
        Assert.Equal(1000, part.Content.Headers.ContentRange?.From);
        // Comparing with the tail of the full download catches a range that starts one byte off.
        Assert.Equal(whole[1000..], await part.Content.ReadAsByteArrayAsync());

        // The service keeps running, so the catalog has to notice the missing file without a
        // restart.
        File.Delete(Path.Combine(Server.MediaFolder, "promo", "harbour-tour.mp4"));
        Assert.Null(await VideoOnMainAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(icon))).StatusCode);
    }

    private async Task<JsonElement?> VideoOnMainAsync()
    {
        var answer = await Api.PostAsync("new/mutualPush", null, ("position", "main"));
        // A missing clip is not an error: the catalog still answers 0, just without the video.
        Assert.Equal(0, answer.Code);
        foreach (var ad in answer.Data.GetProperty("list")[0].GetProperty("ads").EnumerateArray())
        {
            if (ad.GetProperty("icon_type").GetString() == "video")
            {
                // The clone does not depend on the JSON document it came from, so it stays usable
                // after that document is disposed.
                return ad.Clone();
            }
        }

        return null;
    }
}
