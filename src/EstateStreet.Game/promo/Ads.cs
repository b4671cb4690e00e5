using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.Promo;

/// <summary>
/// One promotion slot: the promotions the service gives for <see cref="_Position"/>, shown one at a time on the image
/// or the video surface, in rotation; a click opens the promoted link. Shows and clicks are counted on the service, a
/// show only when the link differs from the one shown just before.
/// Lifecycle: created with its button hidden; at start asks for the position's promotions once; images rotate every
/// <see cref="_Time"/> seconds, a video when it ends. A video that cannot be fetched or played is passed over like
/// an unknown kind, and tried again when its turn comes round. Destroyed with its screen.
/// </summary>
public sealed class Ads : Component
{
    private readonly Settings _settings;
    private readonly Application _application;
    private readonly IRandom _random;
    private bool _videoSkipLogged;

    public Ads(Settings settings, Application application, IRandom random)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _application = application ?? throw new ArgumentNullException(nameof(application));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    public Button? _AdsButton { get; init; }

    public Image? _AdsImage { get; init; }

    public RawImageVideo? _AdsVideo { get; init; }

    /// <summary>Seconds an image stays before the next promotion.</summary>
    public float _Time { get; init; } = 3;

    /// <summary>The position name sent to the service, and the key of the stored ordinal counter.</summary>
    public string _Position { get; init; } = "";

    public string _Url { get; private set; } = "";

    public int _Id { get; private set; }

    public string _Rule { get; private set; } = "";

    public IReadOnlyList<MutualPushAdsInfo> _List { get; private set; } = [];

    public bool _VideSwitch { get; private set; }

    /// <summary>The promotions in display order: by weight text, highest first; equal texts in reverse of their order.</summary>
    public static MutualPushAdsInfo[] SortWeight(IEnumerable<MutualPushAdsInfo> list)
    {
        ArgumentNullException.ThrowIfNull(list);

        // Compared as text on purpose ("9" before "10"); OrderBy is stable, so equal texts keep their order until the reverse.
        var sorted = list.OrderBy(p => p.weigh ?? "", StringComparer.Ordinal).ToArray();
        Array.Reverse(sorted);
        return sorted;
    }

    /// <summary>Shows the next promotion.</summary>
    public void SwitchAds()
    {
        if (IsDestroyed || GameObject.IsDestroying)
        {
            return;
        }

        var p = Choose();
        if (p is null)
        {
            return;
        }

        switch (p.icon_type)
        {
            case "image":
                Kava.Instance.GetSpriteByCache(p.icon ?? "", sprite => ShowImage(p, sprite));
                break;
            case "video" when Loop.GetVideoBackend() is NoVideoBackend none:
                if (!_videoSkipLogged)
                {
                    _videoSkipLogged = true;
                    Loop.Log.Info($"video promotions skipped on '{_Position}': {none.Reason}");
                }

                Later();
                break;
            case "video" when _AdsVideo is not null:
                _AdsVideo.SetUrl(p.icon ?? "", () => PlayVideo(p));
                break;
            default:
                Later();
                break;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        _AdsButton?.OnClick.AddListener(OnClick);
        _AdsButton?.GameObject.SetActive(false);
        if (_AdsVideo is not null)
        {
            _AdsVideo.EndReached += OnVideoEnd;
            _AdsVideo.Failed += OnVideoFailed;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // A game run without its service (headless tests of the street alone) has no promotions to show.
        if (!KavaRuntime.IsBound)
        {
            return;
        }

        Kava.Instance.GetMutualPush(_Position, envelope =>
        {
            if (IsDestroyed || envelope is not { code: 0 } || envelope.data?.list is not { Count: 1 } list)
            {
                return;
            }

            _List = SortWeight(list[0].ads ?? []);
            _Rule = list[0].banner_rule ?? "";
            SwitchAds();
        });
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _AdsButton?.OnClick.RemoveListener(OnClick);
        if (_AdsVideo is not null)
        {
            _AdsVideo.EndReached -= OnVideoEnd;
            _AdsVideo.Failed -= OnVideoFailed;
        }
    }

    private MutualPushAdsInfo? Choose()
    {
        if (_List.Count == 0)
        {
            return null;
        }

        switch (_Rule)
        {
            case "ramdom":
                return _List[_random.Next(_List.Count)];
            case "ordinal":
                // A stored value out of range (or negative) still lands inside the list.
                var index = (int)(((long)_settings.GetInt(_Position, 0) % _List.Count + _List.Count) % _List.Count);
                _settings.SetInt(_Position, index + 1);
                _settings.Save();
                return _List[index];
            default:
                return null;
        }
    }

    private void ShowImage(MutualPushAdsInfo p, Sprite? sprite)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (sprite is null)
        {
            Loop.Log.Info("加载广告错误!");
        }
        else
        {
            _AdsImage?.GameObject.SetActive(true);
            _AdsVideo?.Player?.Stop();
            _AdsVideo?.GameObject.SetActive(false);
            Shown(p);
            if (_AdsImage is not null)
            {
                _AdsImage.Texture = sprite.Texture;
            }
        }

        Later();
    }

    private void PlayVideo(MutualPushAdsInfo p)
    {
        if (IsDestroyed || _AdsVideo?.Player is not { } player)
        {
            return;
        }

        Loop.Log.Info("开始播放");
        _AdsImage?.GameObject.SetActive(false);
        _AdsVideo.GameObject.SetActive(true);
        Shown(p);
        _VideSwitch = true;
        player.Play();
    }

    private void Shown(MutualPushAdsInfo p)
    {
        _AdsButton?.GameObject.SetActive(true);
        if (p.long_url != _Url)
        {
            Kava.Instance.GetMutualPushCount(p.id, "show", 1, null);
        }

        _Url = p.long_url ?? "";
        _Id = p.id;
    }

    private void OnVideoEnd()
    {
        if (!_VideSwitch)
        {
            return;
        }

        Loop.Log.Info("播放结束");
        _VideSwitch = false;
        MainThread.Instance.Execute(SwitchAds);
    }

    // The download or the player failed: the slot moves on, and the video is asked for again at its next turn.
    private void OnVideoFailed(string reason)
    {
        _VideSwitch = false;
        Later();
    }

    private void Later() => MainThread.Instance.Execute(SwitchAds, _Time);

    private void OnClick()
    {
        if (_Url.Length == 0)
        {
            return;
        }

        // Links come from the service: only web pages are opened, never files or other programs.
        if (!Uri.TryCreate(_Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Loop.Log.Info($"promotion link not opened, not a web page: {_Url}");
            return;
        }

        _application.OpenUrl(_Url);
        Kava.Instance.GetMutualPushCount(_Id, "click", 1, null);
    }
}
