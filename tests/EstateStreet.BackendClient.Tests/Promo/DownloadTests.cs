/*
 * Tests `HttpDownload`, which writes to a temporary file and can resume it, and `RawImageVideo`,
 * the surface that uses a download to feed its player. A `VideoServer` serves generated content
 * and can be told to cut a transfer, fail a request or answer ranges oddly, while the harness's
 * loop is stepped until the callbacks arrive. Results are judged by the bytes on disk and by the
 * requests the server saw. Other tests cover how a URL becomes a folder and a file name. Each test
 * works below its own data folder, which `Dispose` removes.
 */
using EstateStreet.Engine;
using EstateStreet.Promo;
using EstateStreet.TestSupport;

namespace EstateStreet.BackendClient.Tests.Promo;

/// <summary>The resumable video download against a server on 127.0.0.1: cut and resumed, odd range answers, reuse, folders.</summary>
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets an empty folder of its
    /// own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "estate-download-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only work out names never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task A_transfer_cut_off_is_continued_from_where_it_stopped_by_a_range_request_and_completes_byte_for_byte()
    {
        await using var server = await VideoServer.StartAsync();
        var content = VideoServer.Content(300_000, seed: 1);
        var url = server.Serve("/clips/tour.mp4", content);
        using var harness = new ClientHarness();
        var folder = IDownload.FolderFor(_data, url);

        // Cuts the next answer at 100,000 of its 300,000 bytes, so the first downloader cannot
        // finish.
        server.CutNextAt = 100_000;
        var first = new HttpDownload(url, folder);
        string? failure = null;
        var done = false;
        first.Failed = reason => failure = reason;
        first.StartDownloadByCache(() => done = true);
        harness.RunUntil(() => failure is not null, "the cut transfer to fail");
        Assert.False(done);
        // The final path must stay empty until the file is whole, since a file found there is
        // taken as complete and reused.
        Assert.False(File.Exists(first._SaveFilePath));
        var part = await File.ReadAllBytesAsync(first._TempSaveFilePath);
        // How much of the cut answer reaches the disk is not fixed, so any part up to the cut is
        // accepted. At least one byte is needed, or there would be nothing to resume.
        Assert.InRange(part.Length, 1, 100_000);
        Assert.Equal(content[..part.Length], part);
        Assert.Contains(harness.InfoLines, l => l.StartsWith($"download of {url} failed", StringComparison.Ordinal));

        // The next run: a new downloader finds the part and asks only for the rest.
        var second = new HttpDownload(url, folder);
        second.StartDownloadByCache(() => done = true);
        harness.RunUntil(() => done, "the resumed transfer");
        // Offsets count from zero, so the length of the part is also the offset of the first
        // missing byte: 100,000 stored bytes are offsets 0 to 99,999, and the request is
        // "bytes=100000-".
        Assert.Equal(("/clips/tour.mp4", (string?)$"bytes={part.Length}-"), server.Requests[^1]);
        Assert.Equal(content, await File.ReadAllBytesAsync(second._SaveFilePath));
        Assert.False(File.Exists(second._TempSaveFilePath));
        Assert.Equal(1f, second.GetProcess());
        Assert.Equal(content.Length, second.GetLength());
    }

    /// <summary>
    /// The number is how many requests the case takes. A whole file sent in spite of the range can
    /// be used at once; an answer from the wrong offset or a refusal costs a second request.
    /// </summary>
    [Theory]
    [InlineData(RangeAnswer.Ignored, 1)]
    [InlineData(RangeAnswer.WrongOffset, 2)]
    [InlineData(RangeAnswer.NotSatisfiable, 2)]
    public async Task A_range_answered_with_the_whole_file_from_another_offset_or_refused_leaves_one_clean_copy(RangeAnswer answer, int requests)
    {
        await using var server = await VideoServer.StartAsync();
        var content = VideoServer.Content(120_000, seed: 2);
        var url = server.Serve("/tour.mp4", content);
        server.Ranges = answer;
        using var harness = new ClientHarness();
        var download = new HttpDownload(url, IDownload.FolderFor(_data, url));

        // What an interrupted earlier run left: the first 50,000 bytes.
        Directory.CreateDirectory(download._SavePath);
        // Placed before the start, because its length decides the range asked for: 50,000 bytes
        // give "bytes=50000-".
        await File.WriteAllBytesAsync(download._TempSaveFilePath, content[..50_000]);
        var done = false;
        download.StartDownloadByCache(() => done = true);
        harness.RunUntil(() => done, "the transfer");

        // Comparing all the bytes catches a whole file appended to the old part, which would be
        // 170,000 bytes long instead of 120,000.
        Assert.Equal(content, await File.ReadAllBytesAsync(download._SaveFilePath));
        Assert.Equal(requests, server.Requests.Count);
        Assert.Equal("bytes=50000-", server.Requests[0].Range);
        if (requests == 2)
        {
            // The answer that did not fit was dropped and the whole file asked for afresh.
            Assert.Null(server.Requests[1].Range);
        }
    }

    [Fact]
    public async Task A_file_completed_in_an_earlier_run_is_reused_in_the_next_main_thread_step_without_a_request()
    {
        await using var server = await VideoServer.StartAsync();
        var content = VideoServer.Content(40_000, seed: 3);
        var url = server.Serve("/tour.mp4", content);
        using var harness = new ClientHarness();
        var folder = IDownload.FolderFor(_data, url);
        var fetched = false;
        new HttpDownload(url, folder).StartDownloadByCache(() => fetched = true);
        harness.RunUntil(() => fetched, "the first transfer");
        Assert.Single(server.Requests);

        var again = new HttpDownload(url, folder);
        var called = 0;
        again.StartDownloadByCache(() => called++);
        // Even with the file at hand the callback does not run inside the call. It waits for the
        // next loop step, so callers see the same order of events as with a real transfer.
        Assert.Equal(0, called);
        Assert.Equal(0f, again.GetProcess());
        harness.Host.Step();
        Assert.Equal(1, called);
        Assert.Equal(1f, again.GetProcess());
        // Still the one request of the first transfer, so the reuse came from disk alone.
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task Two_urls_ending_in_the_same_file_name_keep_their_own_folders_and_contents()
    {
        await using var server = await VideoServer.StartAsync();
        var a = VideoServer.Content(30_000, seed: 4);
        var b = VideoServer.Content(31_000, seed: 5);
        var urlA = server.Serve("/a/tour.mp4", a);
        var urlB = server.Serve("/b/tour.mp4", b);
        using var harness = new ClientHarness();
        var left = new HttpDownload(urlA, IDownload.FolderFor(_data, urlA));
        var right = new HttpDownload(urlB, IDownload.FolderFor(_data, urlB));
        var done = 0;
        left.StartDownloadByCache(() => done++);
        right.StartDownloadByCache(() => done++);
        harness.RunUntil(() => done == 2, "both transfers");

        Assert.NotEqual(left._SavePath, right._SavePath);
        // The hash of the whole URL names the folder, so /a/tour.mp4 and /b/tour.mp4 stay apart
        // although their file names are equal.
        Assert.Equal(Path.Combine(_data, "Video", IDownload.Sha1(urlA), "tour.mp4"), Path.GetFullPath(left._SaveFilePath));
        Assert.Equal(a, await File.ReadAllBytesAsync(left._SaveFilePath));
        Assert.Equal(b, await File.ReadAllBytesAsync(right._SaveFilePath));
    }

    /// <summary>
    /// The expected value has three forms: a full name means the segment is kept, a leading dot
    /// means the URL's hash plus that extension, and null means the hash alone. An empty segment,
    /// dots, an escaped slash, a query and a space all rule a segment out.
    /// </summary>
    [Theory]
    [InlineData("http://host/videos/tour.mp4", "tour.mp4")]
    [InlineData("http://host/videos/", null)]
    [InlineData("http://host/videos/.", null)]
    [InlineData("http://host/videos/..", null)]
    [InlineData("http://host/videos/tour%2F..%2Fx.mp4", ".mp4")]
    [InlineData("http://host/videos/tour.mp4?v=2", ".mp4")]
    [InlineData("http://host/videos/a b.mp4", ".mp4")]
    public void A_last_segment_that_is_no_plain_file_name_is_replaced_by_the_hash_and_the_extension(string url, string? expected)
    {
        var name = IDownload.LastSegment(url);
        if (expected is { Length: > 0 } && !expected.StartsWith('.'))
        {
            Assert.Equal(expected, name);
            return;
        }

        Assert.Equal(IDownload.Sha1(url) + (expected ?? ""), name);
        var folder = IDownload.FolderFor(_data, url);
        // The file must lie directly in its folder, so a segment such as ".." cannot lead the path
        // out of it.
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(Path.GetFullPath(new HttpDownload(url, folder)._SaveFilePath)));
    }

    [Fact]
    public void A_segment_of_over_100_characters_is_replaced_too()
    {
        // 101 letters and ".mp4" make 105 characters and are replaced. The second check has 96 and
        // 4, exactly 100, and is kept, so the limit includes the extension.
        var url = "http://host/" + new string('a', 101) + ".mp4";
        Assert.Equal(IDownload.Sha1(url) + ".mp4", IDownload.LastSegment(url));
        Assert.Equal(new string('a', 96) + ".mp4", IDownload.LastSegment("http://host/" + new string('a', 96) + ".mp4"));
    }

    [Fact]
    public async Task A_failed_transfer_is_let_go_so_the_surface_tries_again_at_the_next_request_and_logs_one_line()
    {
        await using var server = await VideoServer.StartAsync();
        var content = VideoServer.Content(20_000, seed: 6);
        var url = server.Serve("/tour.mp4", content);
        server.FailNext = 1;
        using var harness = new ClientHarness();
        var surface = NewSurface(harness.Host);
        var failures = new List<string>();
        surface.Failed += failures.Add;
        var ready = 0;

        surface.SetUrl(url, () => ready++);
        harness.RunUntil(() => failures.Count == 1, "the failure");
        // Letting go of the failed download is what allows the same URL to be asked for again
        // below.
        Assert.Null(surface.Download);
        Assert.Equal(0, ready);
        Assert.Single(harness.InfoLines, l => l.StartsWith($"download of {url} failed", StringComparison.Ordinal));

        surface.SetUrl(url, () => ready++);
        harness.RunUntil(() => ready == 1, "the second try");
        Assert.Equal(2, server.Requests.Count);
        // Still one: the second try succeeded and reported no further failure.
        Assert.Single(failures);
        // The player is given the path of the local file, not the web address.
        Assert.Equal(IDownload.FolderFor(_data, url) + "/tour.mp4", surface.Player!.Url);
        Assert.Equal(content, await File.ReadAllBytesAsync(surface.Player.Url));
    }

    [Fact]
    public async Task A_second_url_asked_for_while_the_first_downloads_is_dropped_and_leaves_the_player_unchanged()
    {
        await using var server = await VideoServer.StartAsync();
        var first = server.Serve("/first.mp4", VideoServer.Content(10_000, seed: 7));
        var second = server.Serve("/second.mp4", VideoServer.Content(10_000, seed: 8));
        using var harness = new ClientHarness();
        var surface = NewSurface(harness.Host);
        var calls = new List<string>();

        surface.SetUrl(first, () => calls.Add("first"));
        // Comes before the loop has been stepped, so the first download is still under way.
        surface.SetUrl(second, () => calls.Add("second"));
        harness.RunUntil(() => calls.Count > 0, "the first transfer");
        // Leaves time for a late second transfer or callback to show itself before the checks.
        harness.Host.RunFor(0.2);

        Assert.Equal(["first"], calls);
        // The surface remembers the URL asked for last but starts no transfer for it. The finished
        // first video is not handed to the player either, whose `Url` stays empty, although its
        // callback runs.
        Assert.Equal(second, surface._Url);
        Assert.Equal("", surface.Player!.Url);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// Builds the surface on the test's own data folder, so its files land where
    /// `IDownload.FolderFor(_data, url)` points and are removed with the rest.
    /// </summary>
    private RawImageVideo NewSurface(TestHost host)
    {
        var obj = new GameObject("Video", host.Loop);
        obj.AddComponent(new RawImage());
        obj.AddComponent(new VideoPlayer());
        return obj.AddComponent(new RawImageVideo(_data));
    }
}
