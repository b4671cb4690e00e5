using System.Collections;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// The advertising endpoints (ad rules, promotions per screen position, show and click counts) and the picture cache.
/// A position's promotions and every downloaded picture are kept for the life of the client, that is of the process:
/// a successful answer is asked for once, a failed or refused one is asked for again next time. Main thread only.
/// </summary>
public sealed partial class Kava
{
    private readonly Dictionary<string, ReqContainer<ReqMutualPush>> _positionCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _spriteCache = new(StringComparer.Ordinal);

    /// <summary>The last successful promotion answer per position name; every caller gets the same envelope.</summary>
    public IReadOnlyDictionary<string, ReqContainer<ReqMutualPush>> PositionCache => _positionCache;

    /// <summary>The pictures downloaded so far, by URL; every caller gets the same picture.</summary>
    public IReadOnlyDictionary<string, Sprite> SpriteCache => _spriteCache;

    /// <summary>The ad rules; the answer, or none, goes to the callback as it came.</summary>
    public RoutineHandle GetAds(Action<ReqContainer<ReqAds>?>? callback) =>
        requestPost("/api/extApi/new/switchAds", BuildRequestData(null, json: true), callback);

    /// <summary>
    /// The promotions of <paramref name="position"/>: from the cache at once, inside the call, when an earlier answer
    /// succeeded (then no transfer is started and null is returned); otherwise asked for, and kept when the answer
    /// succeeds. The callback gets whatever arrived, a refusal or none included.
    /// </summary>
    public RoutineHandle? GetMutualPush(string position, Action<ReqContainer<ReqMutualPush>?>? callback)
    {
        ArgumentNullException.ThrowIfNull(position);
        if (_positionCache.TryGetValue(position, out var cached))
        {
            callback?.Invoke(cached);
            return null;
        }

        return requestPost<ReqMutualPush>("/api/extApi/new/mutualPush", BuildRequestData(new ReqFields { { "position", position } }, json: true), answer =>
        {
            if (answer is { code: 0 })
            {
                // An overlapping request for the same position may have stored one meanwhile: the later answer wins.
                _positionCache[position] = answer;
            }

            callback?.Invoke(answer);
        });
    }

    /// <summary>Counts <paramref name="num"/> "show" or "click" events of promotion <paramref name="mp_id"/>.</summary>
    public RoutineHandle GetMutualPushCount(int mp_id, string type, int num, Action<ReqContainer<ReqMutualPushCount>?>? callback)
    {
        var fields = new ReqFields
        {
            { "mp_id", mp_id },
            { "type", type },
            { "num", num },
        };
        return requestPost("/api/extApi/new/mutualPushCount", BuildRequestData(fields, json: true), callback);
    }

    /// <summary>
    /// The picture at <paramref name="url"/>: from the cache at once, inside the call (returning null), or downloaded
    /// by <see cref="GetSprite"/>.
    /// </summary>
    public RoutineHandle? GetSpriteByCache(string url, Action<Sprite?>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (_spriteCache.TryGetValue(url, out var cached))
        {
            callback?.Invoke(cached);
            return null;
        }

        return GetSprite(url, callback);
    }

    /// <summary>
    /// Downloads the picture at <paramref name="url"/>, keeps it in the cache (replacing an entry) and hands it to the
    /// callback; a picture that cannot be had reaches the callback as none and is not kept, so it is asked for again.
    /// </summary>
    public RoutineHandle GetSprite(string url, Action<Sprite?>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        return StartRoutine(GetTexture2D(url, texture =>
        {
            if (texture is null)
            {
                callback?.Invoke(null);
                return;
            }

            var sprite = Sprite.Whole(texture);
            _spriteCache[url] = sprite;
            callback?.Invoke(sprite);
        }));
    }

    /// <summary>
    /// A routine that GETs <paramref name="url"/> and decodes the body as a picture; <paramref name="callback"/> gets
    /// the texture, or none when it could not be had (no connection, an HTTP error status, or a body that is no picture).
    /// </summary>
    public static IEnumerator GetTexture2D(string url, Action<Texture?> callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(callback);
        var runtime = KavaRuntime.Current;
        using var request = WebRequest.GetTexture(url);
        yield return runtime.Web.Send(request);
        if (request.Failed || request.Texture is null)
        {
            // An error page or a broken picture would otherwise be cached for the whole run.
            runtime.Loop.Log.Info(request.Error ?? request.Result.ToString());
            callback(null);
        }
        else
        {
            callback(request.Texture);
        }
    }
}
