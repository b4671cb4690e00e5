using System.Globalization;
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Platform.Ads;

/// <summary>
/// The ads as the player sees them, above every scene: a full-window rewarded video (countdown, progress bar, a close
/// button that forfeits the reward), a full-window interstitial (its close button appears after
/// <see cref="InterstitialCloseDelay"/> seconds) and a banner strip along the bottom. Whatever is under a shown ad
/// gets no input. Main thread only; the networks pass its callbacks on to their report thread.
/// Lifecycle: made on the first show of a loop, on a canvas that survives scene changes, and kept.
/// </summary>
public sealed class AdOverlay : Component, ICancelHandler, ISelectHandler
{
    public const string ObjectName = "AdOverlay";

    /// <summary>Above every game canvas and dialog; only the window's own toasts are higher.</summary>
    public const int SortOrder = 900;

    public const float InterstitialCloseDelay = 3;
    public const float BannerHeight = 150;

    private Canvas _canvas = null!;
    private Action? _onReward;
    private Action? _onClosed;
    private double _seconds;
    private double _elapsed;

    /// <summary>What covers the window now.</summary>
    public AdScreenKind Showing { get; private set; }

    public bool BannerShown => Banner.ActiveSelf;

    public GameObject Screen { get; private set; } = null!;

    public GameObject Banner { get; private set; } = null!;

    public Text NetworkLabel { get; private set; } = null!;

    public Text BannerLabel { get; private set; } = null!;

    public Text Countdown { get; private set; } = null!;

    public GameObject ProgressBar { get; private set; } = null!;

    public Image Progress { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>The interstitial's seconds until its close button, shown where the button will be.</summary>
    public Text CloseWait { get; private set; } = null!;

    /// <summary>The loop's overlay, made on first use.</summary>
    public static AdOverlay Of(EngineLoop loop, ArtKit? art)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.FindRoot(ObjectName)?.GetComponent<AdOverlay>() is { } known)
        {
            return known;
        }

        var canvas = UiKit.Canvas(loop, ObjectName, SortOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var overlay = new AdOverlay { _canvas = canvas };
        overlay.Build(canvas.GameObject, art);
        return canvas.GameObject.AddComponent(overlay);
    }

    /// <summary>
    /// Plays a rewarded video of <paramref name="seconds"/>: reaching the end calls <paramref name="onReward"/> and then
    /// <paramref name="onClosed"/>; closing early calls only <paramref name="onClosed"/>. False when a full-window ad already shows.
    /// </summary>
    public bool ShowRewarded(string network, double seconds, Action onReward, Action onClosed)
    {
        if (!Open(AdScreenKind.RewardedVideo, network, onClosed))
        {
            return false;
        }

        _onReward = onReward;
        _seconds = Math.Max(0.1, seconds);
        ProgressBar.SetActive(true);
        Countdown.GameObject.SetActive(true);
        CloseButton.GameObject.SetActive(true);
        CloseWait.GameObject.SetActive(false);
        Refresh();
        return true;
    }

    /// <summary>Shows an interstitial; its close button appears after a few seconds and calls <paramref name="onClosed"/>.</summary>
    public bool ShowInterstitial(string network, Action onClosed)
    {
        if (!Open(AdScreenKind.Interstitial, network, onClosed))
        {
            return false;
        }

        _seconds = InterstitialCloseDelay;
        ProgressBar.SetActive(false);
        Countdown.GameObject.SetActive(false);
        Refresh();
        return true;
    }

    public void ShowBanner(string network)
    {
        BannerLabel.Content = $"Sponsored · {network}";
        Banner.SetActive(true);
        FitWindow();
    }

    public void HideBanner() => Banner.SetActive(false);

    /// <summary>The close button: ends the shown ad (a rewarded video early, without its reward).</summary>
    public void Close()
    {
        if (Showing == AdScreenKind.None || !CloseButton.GameObject.ActiveSelf)
        {
            return;
        }

        Finish(rewarded: false);
    }

    /// <summary>Back does nothing under an ad: a phone's back key does not skip one either.</summary>
    public void OnCancel(BaseEventData eventData)
    {
    }

    /// <inheritdoc/>
    public void OnSelect(BaseEventData eventData)
    {
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Showing == AdScreenKind.None)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (Showing == AdScreenKind.RewardedVideo && _elapsed >= _seconds)
        {
            Finish(rewarded: true);
            return;
        }

        Refresh();
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => FitWindow();

    private bool Open(AdScreenKind kind, string network, Action onClosed)
    {
        if (Showing != AdScreenKind.None)
        {
            Loop.Log.Info($"ad overlay: {kind} refused, a {Showing} is showing");
            return false;
        }

        Showing = kind;
        _onClosed = onClosed;
        _onReward = null;
        _elapsed = 0;
        NetworkLabel.Content = $"Ad · {network}";
        Screen.SetActive(true);

        // Typing and Back go to the ad now, not to whatever field was focused under it.
        UiSystem.Of(Loop).Events.SetSelected(GameObject);
        FitWindow();
        return true;
    }

    private void Finish(bool rewarded)
    {
        var onReward = rewarded ? _onReward : null;
        var onClosed = _onClosed;
        _onReward = _onClosed = null;
        Showing = AdScreenKind.None;
        Screen.SetActive(false);
        if (UiSystem.Of(Loop).Events.CurrentSelected == GameObject)
        {
            UiSystem.Of(Loop).Events.SetSelected(null);
        }

        onReward?.Invoke();
        onClosed?.Invoke();
    }

    private void Refresh()
    {
        if (Showing == AdScreenKind.RewardedVideo)
        {
            var left = Math.Max(0, _seconds - _elapsed);
            Countdown.Content = $"Reward in {Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)} s";
            Progress.FillAmount = (float)Math.Clamp(_elapsed / _seconds, 0, 1);
        }
        else if (Showing == AdScreenKind.Interstitial)
        {
            var wait = _seconds - _elapsed;
            CloseButton.GameObject.SetActive(wait <= 0);
            CloseWait.GameObject.SetActive(wait > 0);
            CloseWait.Content = Math.Ceiling(Math.Max(0, wait)).ToString(CultureInfo.InvariantCulture);
        }
    }

    // The canvas takes the window's own shape, at the game's scale, so an ad covers the letterbox bars too.
    private void FitWindow()
    {
        var ui = UiSystem.Of(Loop);
        var scale = Math.Min(ui.ScreenWidth / 1080f, ui.ScreenHeight / 1920f);
        _canvas.ReferenceResolution = new Vector2(ui.ScreenWidth / scale, ui.ScreenHeight / scale);
    }

    private void Build(GameObject root, ArtKit? art)
    {
        var banner = UiKit.Band(root, "Banner", 0, BannerHeight);
        UiKit.Fill(banner, AdArt.Strip, receivesEvents: true);
        var tag = UiKit.Box(banner.GameObject, "Tag", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(90, 56));
        UiKit.Fill(tag, Palette.Coin, cornerRadius: 14);
        UiKit.Label(UiKit.Fill(tag.GameObject, "Text"), "Ad", UiKit.SmallSize, Palette.TextDark, bold: true);
        var open = UiKit.Box(banner.GameObject, "Open", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(180, 84));
        UiKit.Fill(open, Palette.Accelerate, cornerRadius: 42);
        UiKit.Label(UiKit.Fill(open.GameObject, "Text"), "Open", UiKit.SmallSize, Palette.TextLight, bold: true);
        BannerLabel = UiKit.Label(UiKit.Fill(banner.GameObject, "Text", 160, 0, 250, 0), "", UiKit.RowSize, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
        BannerLabel.BestFit = true;
        Banner = banner.GameObject;
        Banner.SetActive(false);

        var screen = UiKit.Fill(root, "Screen");
        UiKit.Fill(screen, AdArt.Backdrop, receivesEvents: true);
        Screen = screen.GameObject;

        NetworkLabel = UiKit.Label(UiKit.Box(Screen, "Network", new Vector2(0, 1), new Vector2(48, -60), new Vector2(760, 70)), "", UiKit.SmallSize, AdArt.Muted, TextAnchor.MiddleLeft);

        var card = UiKit.Box(Screen, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(900, 1100));
        if (art is not null)
        {
            UiKit.Picture(card, art.SponsoredCard(900, 1100));
        }
        else
        {
            UiKit.Fill(card, AdArt.Strip, cornerRadius: 45);
        }

        UiKit.Label(UiKit.Box(card.GameObject, "Sponsored", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 80)), "Sponsored", UiKit.TitleSize, Palette.TextLight, bold: true, outline: true);
        UiKit.Label(UiKit.Box(card.GameObject, "Headline", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(800, 120)), "Build the tallest street in town", UiKit.RowSize, Palette.TextLight, bold: true);

        Countdown = UiKit.Label(UiKit.Box(Screen, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, -540), new Vector2(900, 70)), "", UiKit.RowSize, Palette.TextLight, bold: true);
        var bar = UiKit.Box(Screen, "Progress", new Vector2(0.5f, 0.5f), new Vector2(0, -630), new Vector2(900, 28));
        UiKit.Fill(bar, AdArt.Control, cornerRadius: 14);
        var fill = UiKit.Fill(bar.GameObject, "Fill");
        Progress = fill.GameObject.AddComponent(new Image { Color = Palette.Coin, CornerRadius = 14, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        ProgressBar = bar.GameObject;

        var close = UiKit.Box(Screen, "Close", Vector2.One, new Vector2(-40, -40), new Vector2(110, 110));
        UiKit.Fill(close, AdArt.Control, cornerRadius: 55, receivesEvents: true);
        UiKit.Label(UiKit.Fill(close.GameObject, "Cross"), "X", UiKit.RowSize, Palette.TextLight, bold: true);
        CloseButton = close.GameObject.AddComponent(new Button());
        CloseButton.OnClick.AddListener(Close);

        var wait = UiKit.Box(Screen, "CloseWait", Vector2.One, new Vector2(-40, -40), new Vector2(110, 110));
        UiKit.Fill(wait, AdArt.Control.WithAlpha(0.6f), cornerRadius: 55);
        CloseWait = UiKit.Label(UiKit.Fill(wait.GameObject, "Seconds"), "", UiKit.RowSize, AdArt.Muted, bold: true);
        Screen.SetActive(false);
    }
}
