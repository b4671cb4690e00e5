using System.Net;
using System.Net.Http.Headers;
using KavaSDK;

namespace EstateStreet.Promo;

/// <summary>
/// A resumable HTTP download: the bytes go to "name.temp" beside the final file, an interrupted file is continued with
/// a range request from its length, and the whole file is renamed to its final name once complete. The transfer runs
/// on a worker thread; callbacks run on the main thread through <see cref="MainThread"/>.
/// A server that answers the range with the whole file (200), or with bytes from another offset, or refuses the range
/// (416), gets the partial file thrown away and the whole file written afresh: the stored file is only ever one copy.
/// </summary>
public sealed class HttpDownload : IDownload
{
    public const string _TempFileExt = ".temp";
    public const int BlockSize = 32768;

    // One pool of connections for every download of the process, as HttpClient is meant to be used.
    private static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromMinutes(5) };

    private readonly HttpClient _client;

    public HttpDownload(string url, string path)
        : this(url, path, SharedClient)
    {
    }

    public HttpDownload(string url, string path, HttpClient client)
        : base(url, path)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _TempSaveFilePath = _SavePath + "/" + _FileNameWithoutExt + _TempFileExt;
    }

    public string _TempSaveFilePath { get; }

    /// <summary>Called on the main thread with the reason when a transfer fails; the partial file is kept for the next try.</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>Reuses the complete file when an earlier run finished it (in the next main-thread step), else fetches it.</summary>
    public void StartDownloadByCache(Action? callback)
    {
        base.StartDownload(callback);
        MainThread.Instance.Execute(() =>
        {
            if (File.Exists(_SaveFilePath))
            {
                using (var file = new FileStream(_SaveFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                {
                    _CurrentLength = file.Length;
                    _FileLength = file.Length;
                }

                callback?.Invoke();
                return;
            }

            StartDownload(callback);
        });
    }

    /// <summary>Starts the transfer on a worker thread and returns at once.</summary>
    public override void StartDownload(Action? callback)
    {
        base.StartDownload(callback);
        var main = MainThread.Instance;
        var log = KavaRuntime.Current.Loop.Log;
        _ = Task.Run(async () =>
        {
            try
            {
                await TransferAsync().ConfigureAwait(false);
                if (callback is not null)
                {
                    main.Execute(callback);
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or InvalidDataException)
            {
                _IsStartDownload = false;
                var reason = $"download of {_SrcUrl} failed at byte {_CurrentLength}: {ex.Message}";
                log.Info(reason);
                if (Failed is { } failed)
                {
                    main.Execute(() => failed(reason));
                }
            }
        });
    }

    private async Task TransferAsync()
    {
        long offset = File.Exists(_TempSaveFilePath) ? new FileInfo(_TempSaveFilePath).Length : 0;
        using var response = await SendAsync(offset).ConfigureAwait(false);

        // A whole answer (200) is written over the partial file; a range from elsewhere, or a refused one (416, the
        // file changed on the server), gets a fresh request for the whole file.
        var restart = offset > 0 && !ContinuesAt(response, offset) && response.StatusCode != HttpStatusCode.OK;
        using var answer = restart ? await SendAsync(0).ConfigureAwait(false) : null;
        var used = answer ?? response;
        if (!used.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server answered {(int)used.StatusCode} {used.ReasonPhrase}", null, used.StatusCode);
        }

        if (used.StatusCode != HttpStatusCode.PartialContent || !ContinuesAt(used, offset))
        {
            offset = 0;
        }

        _CurrentLength = offset;
        var length = used.Content.Headers.ContentLength;
        _FileLength = length is { } n ? n + offset : 0;
        _IsStartDownload = true;
        await using (var body = await used.Content.ReadAsStreamAsync().ConfigureAwait(false))
        await using (var file = new FileStream(_TempSaveFilePath, offset > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            while (_FileLength <= 0 || _CurrentLength < _FileLength)
            {
                var buffer = new byte[BlockSize];
                var read = await body.ReadAsync(buffer).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                _CurrentLength += read;
                await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
            }
        }

        _IsStartDownload = false;

        // A body that ended early is no video: keep it as the part to continue, never under the final name.
        if (_FileLength > 0 && _CurrentLength < _FileLength)
        {
            throw new IOException($"the answer ended after {_CurrentLength} of {_FileLength} bytes");
        }

        if (_FileLength <= 0)
        {
            _FileLength = _CurrentLength;
        }

        File.Move(_TempSaveFilePath, _SaveFilePath, overwrite: true);
    }

    private Task<HttpResponseMessage> SendAsync(long offset)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _SrcUrl);
        if (offset > 0)
        {
            request.Headers.Range = new RangeHeaderValue(offset, null);
        }

        return _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    // Only a 206 whose range starts exactly where the partial file ends may be appended to it.
    private static bool ContinuesAt(HttpResponseMessage response, long offset) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { HasRange: true } range && range.From == offset;
}
