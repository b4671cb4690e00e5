using System.Text;
using System.Text.Json;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// The backend client: builds a request's fields, adds the common ones (timestamp, app key, version, user id) and the
/// signature, sends them through <see cref="HttpHelper"/> and hands the answer's envelope, or none when the transfer
/// failed, to the caller's callback on the main thread. The base URL, app key and secret are deployment settings.
/// Lifecycle: placed in a scene, or created by the first <see cref="Instance"/> call on an object named "KavaSDK";
/// survives scene changes and lives as long as the process. Its transfers run as routines on its object.
/// </summary>
public sealed partial class Kava : Component
{
    private string _apiHost = "";

    /// <summary>The client of the bound runtime: the one placed in the scene, else a new one. Main thread only.</summary>
    public static Kava Instance
    {
        get
        {
            var runtime = KavaRuntime.Current;
            if (runtime.KavaInstance is { IsDestroyed: false } known)
            {
                return known;
            }

            if (!runtime.IsLoopThread)
            {
                throw new InvalidOperationException("The backend client is used on the main thread only.");
            }

            var placed = runtime.Loop.Roots.Select(r => r.GetComponentInChildren<Kava>()).FirstOrDefault(k => k is not null);
            if (placed is null)
            {
                placed = new GameObject("KavaSDK", runtime.Loop).AddComponent(new Kava());
            }

            if (placed.GameObject.Parent is null)
            {
                placed.GameObject.DontDestroyOnLoad();
            }

            runtime.KavaInstance = placed;
            return placed;
        }
    }

    /// <summary>The backend's base URL, without a trailing slash (one given is dropped).</summary>
    public string apiHost
    {
        get => _apiHost;
        set => _apiHost = (value ?? throw new ArgumentNullException(nameof(value))).TrimEnd('/');
    }

    /// <summary>The app's key on the service, sent with every request.</summary>
    public string appKey { get; set; } = "";

    /// <summary>The signing secret: used inside the signature only, never sent, logged or read back.</summary>
    public string appSecret { private get; set; } = "";

    /// <summary>When set, requests, answers and the signing text (never the secret) are logged.</summary>
    public bool debug { get; set; }

    /// <summary>Server time minus device time, in seconds; set by the time sync.</summary>
    public long timediff { get; set; }

    /// <summary>The user id once registration or login gave one; sent as "userId" when known.</summary>
    public string? UserId { get; set; }

    /// <summary>Sets the app key and the signing secret.</summary>
    public void Init(string appKey, string appSecret)
    {
        this.appKey = appKey ?? throw new ArgumentNullException(nameof(appKey));
        this.appSecret = appSecret ?? throw new ArgumentNullException(nameof(appSecret));
    }

    /// <summary>A fresh id for one logical change, reused by every retry of it so the service applies it once.</summary>
    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>The device's Unix time in whole seconds (half a second rounds to the even neighbour).</summary>
    public long GetTimestamp() =>
        (long)Math.Round((Loop.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>
    /// The encoded request: the common fields, then <paramref name="data"/>'s in their order, then "sign"; a JSON body
    /// when <paramref name="json"/> is set, a query string otherwise.
    /// </summary>
    public string BuildRequestData(ReqFields? data, bool json)
    {
        var map = new ReqFields
        {
            { "timestamp", (GetTimestamp() + timediff).ToString(System.Globalization.CultureInfo.InvariantCulture) },
            { "appKey", appKey },
            { "version", KavaRuntime.Current.Application.Version },
        };
        if (!string.IsNullOrEmpty(UserId))
        {
            map.Add("userId", UserId);
        }

        foreach (var (key, value) in data ?? [])
        {
            if (key is "timestamp" or "appKey" or "version" or "userId" or "sign")
            {
                throw new ArgumentException($"\"{key}\" is a common field; a call does not set it.", nameof(data));
            }

            AddAny(map, key, value);
        }

        map.Add("sign", GetSign(map));
        return json ? ToJson(map) : ToQuery(map);
    }

    /// <summary>The signature of a complete field map: 40 lower-case hex characters.</summary>
    public string GetSign(ReqFields data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = new StringBuilder();
        foreach (var (key, value) in data.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(key).Append('=');
            UrlEscape(ReqFields.TextOf(value), text);
        }

        text.Append(data["timestamp"] is { } stamp ? ReqFields.TextOf(stamp) : "");
        if (debug)
        {
            Loop.Log.Info("签名" + text);
        }

        var digest = System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(text.Append(appSecret).ToString()));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>GETs <paramref name="path"/> with a query string; the handle ends when the transfer has.</summary>
    public RoutineHandle requestGet<T>(string path, string getParam, Action<ReqContainer<T>?>? callback)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(path);
        if (debug)
        {
            Loop.Log.Info($"Get请求接口:{path}, 参数:{(string.IsNullOrEmpty(getParam) ? "Null" : getParam)}");
        }

        var url = $"{apiHost}{path}?{getParam}";
        return StartRoutine(HttpHelper.RequestGet(url, text => Answer("Get", path, text, callback)));
    }

    /// <summary>POSTs a JSON body to <paramref name="path"/>; the handle ends when the transfer has.</summary>
    public RoutineHandle requestPost<T>(string path, string postParam, Action<ReqContainer<T>?>? callback)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(postParam);
        if (debug)
        {
            Loop.Log.Info($"Post请求接口:{path}, 参数:{(postParam.Length == 0 ? "Null" : postParam)}");
        }

        var url = $"{apiHost}{path}";
        return StartRoutine(HttpHelper.RequestPost(url, postParam, text => Answer("Post", path, text, callback)));
    }

    /// <summary>
    /// Changes the value under <paramref name="key"/> by <paramref name="value"/> (its size and direction sent apart)
    /// for <paramref name="source"/>. Every retry of one change passes the same <paramref name="requestId"/>, so a
    /// change whose answer was lost is not applied twice.
    /// </summary>
    public RoutineHandle SyncData(string key, float value, string source, string requestId, Action<ReqContainer<ReqSync>?>? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(requestId);
        var fields = new ReqFields
        {
            { "dataKey", key },
            { "value", Math.Abs(value) },
            { "source", source },
            { "type", value > 0 ? "increase" : "decrease" },
            { "requestId", requestId },
        };
        return requestPost("/api/extApi/sign/user/data/change", BuildRequestData(fields, json: true), callback);
    }

    private static void AddAny(ReqFields map, string key, object value)
    {
        switch (value)
        {
            case string text: map.Add(key, text); break;
            case int number: map.Add(key, number); break;
            case float number: map.Add(key, number); break;
            case double number: map.Add(key, number); break;
            default: throw new ArgumentException($"Field \"{key}\" has a value of type {value.GetType().Name}.", nameof(value));
        }
    }

    private void Answer<T>(string method, string path, string? text, Action<ReqContainer<T>?>? callback)
        where T : new()
    {
        if (string.IsNullOrEmpty(text))
        {
            callback?.Invoke(null);
            return;
        }

        if (debug)
        {
            Loop.Log.Info($"{method}请求接口:{path}, 结果:{text}");
        }

        ReqContainer<T> envelope;
        try
        {
            envelope = ReqContainer<T>.Parse(text);
        }
        catch (JsonException ex)
        {
            // Not an answer the game can read: nobody is called back, as with any answer that makes no sense.
            Loop.Log.Error($"{method} {path}: the answer is not an envelope of {typeof(T).Name}: {ex.Message}");
            return;
        }

        callback?.Invoke(envelope);
    }
}
