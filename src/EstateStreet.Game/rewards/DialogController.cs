using System.Globalization;
using System.Numerics;
using EstateStreet.Ads;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Rewards;

/// <summary>
/// The one reward dialog: a title, the amount with its icon, Collect, x2 after a rewarded video, and close crosses
/// that collect too. Each opening pays at most once, whichever button wins, even while the dialog is still
/// animating out or a video is still answering.
/// Lifecycle: built with the game scene, its panel hidden; Awake records <see cref="Instance"/>; OnDestroy lets go.
/// </summary>
public sealed class DialogController : Component
{
    public const float AnimationSeconds = 0.25f;
    public const string DoubleSuffix = "_Double";
    public const int BurstSize = 10;

    private Tween? _animation;
    private int _opening;
    private bool _paid = true;
    private (string Id, int Gems, string Source)? _owed;

    /// <summary>The live game scene's dialog, or null outside it.</summary>
    public static DialogController? Instance => LoopSingletons.Current?.Get<DialogController>();

    /// <summary>The dimmed backdrop with the panel; active while the dialog shows.</summary>
    public GameObject? Root { get; set; }

    /// <summary>The panel that scales in and out.</summary>
    public RectTransform? Panel { get; set; }

    public Text? Title { get; set; }

    public Text? TotalCoins { get; set; }

    /// <summary>Small print under the amount saying how it was worked out; empty unless the opener fills it.</summary>
    public Text? Details { get; set; }

    public Button? Collect { get; set; }

    public Button? CollectX3 { get; set; }

    public IReadOnlyList<Button> closeDialog { get; set; } = [];

    public Image? IconSprite { get; set; }

    /// <summary>The reward icons by award type; the first match is shown.</summary>
    public IReadOnlyList<(AwardType Type, Texture? Icon)> Icon { get; set; } = [];

    /// <summary>The gem balance that gem rewards are paid through.</summary>
    public DataUI? data { get; set; }

    /// <summary>Shown for gem rewards only.</summary>
    public GameObject? money { get; set; }

    /// <summary>Fills <see cref="money"/> with a gem reward's money worth.</summary>
    public GemUI? gemui { get; set; }

    /// <summary>True from an opening until its reward is paid.</summary>
    public bool IsOpen => !_paid;

    /// <summary>
    /// The request id of the gem change the last <see cref="OpenDialog"/> made owed (stored with the opener's next save),
    /// whether that dialog shows yet or waits its turn; null when it owed none.
    /// </summary>
    public string? Owed { get; private set; }

    /// <summary>
    /// Shows a reward of <paramref name="totalcoins"/> (decimal text). While another dialog shows, this one waits its
    /// turn; a gem reward is owed from this call on, so a stop before it is collected still pays it. Without the
    /// scene's screen stack whatever was still open is replaced and paid as it stood.
    /// <paramref name="claim"/> runs just before the reward is credited, so what it stores goes out in the credit's own save;
    /// <paramref name="answered"/> hears whether the credit was taken (coins at once, gems when the service answers);
    /// <paramref name="details"/> is the small print under the amount.
    /// </summary>
    public void OpenDialog(string title, string totalcoins, Action? actionAfterClose, AwardType type, string source, Action? claim = null, Action<bool>? answered = null, string? details = null)
    {
        string? owed = null;
        int? gems = null;
        if (type == AwardType.Gem && int.TryParse(totalcoins, NumberStyles.None, CultureInfo.InvariantCulture, out var gemCount))
        {
            // Stored with the opener's next save (the level-up's), so that a stop before Collect still pays them.
            gems = gemCount;
            owed = data?.OweGem(gemCount, source);
        }

        Owed = owed;
        ScreenStack.ShowDialog(() => Open(title, totalcoins, actionAfterClose, type, source, owed, gems, claim, answered, details));
    }

    /// <summary>The back key while the dialog is front-most: Collect, as the close cross does.</summary>
    public void CollectPlain() => Collect?.OnClick.Invoke();

    private void Open(string title, string totalcoins, Action? actionAfterClose, AwardType type, string source, string? owed, int? gems, Action? claim, Action<bool>? answered, string? details)
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var (iconType, picture) in Icon)
        {
            if (iconType == type)
            {
                IconSprite?.Texture = picture;
                break;
            }
        }

        money?.SetActive(type == AwardType.Gem);
        // An opening that was never collected is paid as it stood: its gems were owed from the moment it opened.
        if (!_paid && _owed is { } replaced)
        {
            data?.PayGem(replaced.Id, replaced.Gems, replaced.Source, true, null);
        }

        _owed = owed is null || gems is not { } count ? null : (owed, count, source);
        if (gems is { } shown)
        {
            gemui?.SetGem(shown);
        }

        Title?.Content = title;
        Details?.Content = details ?? "";
        TotalCoins?.Content = GameManager.StringToCurrentcy(totalcoins, false);

        var opening = ++_opening;
        _paid = false;
        Action pay = () =>
        {
            if (!Claim(opening))
            {
                return;
            }

            claim?.Invoke();
            Award(totalcoins, type, source, owed, answered);
            CloseDialog();
            actionAfterClose?.Invoke();
        };

        Collect?.OnClick.RemoveAllListeners();
        Collect?.OnClick.AddListener(pay);
        foreach (var close in closeDialog)
        {
            close.OnClick.RemoveAllListeners();
            close.OnClick.AddListener(pay);
        }

        CollectX3?.OnClick.RemoveAllListeners();
        CollectX3?.OnClick.AddListener(() =>
        {
            if (opening != _opening || _paid)
            {
                return;
            }

            AdsManager.Instance?.GetReward(() =>
            {
                // The video may end after the plain reward was taken or another dialog opened.
                if (!Claim(opening))
                {
                    return;
                }

                claim?.Invoke();
                Award(StringMath.Mult(totalcoins, "2"), type, source + DoubleSuffix, owed, answered);
                CloseDialog();
                actionAfterClose?.Invoke();
            });
        });

        Show();
    }

    /// <summary>Scales the panel out and hides the dialog.</summary>
    public void CloseDialog()
    {
        _animation?.Kill();
        if (Panel is null)
        {
            Root?.SetActive(false);
            return;
        }

        _animation = Panel.TweenScale(0f, DisplayPrefs.TweenSeconds(Loop, AnimationSeconds)).SetEase(Ease.InBack).OnComplete(() => Root?.SetActive(false));
    }

    /// <summary>
    /// Credits a reward: coins to the wallet as bonus coins, gems through the backend (as the owed change
    /// <paramref name="owed"/> when the opening stored one); then the matching burst.
    /// </summary>
    public void Award(string count, AwardType type, string source, string? owed = null, Action<bool>? answered = null)
    {
        switch (type)
        {
            case AwardType.Glod:
                GameManager.Instance?.AddCoins(count, isMinus: false, isBonus: true);
                Fx.Instance?.FxCoin(BurstSize);
                answered?.Invoke(true);
                break;
            case AwardType.Gem:
                if (data is null)
                {
                    Loop.Log.Error($"gem reward {count} from \"{source}\" not paid: no gem balance in the scene");
                    answered?.Invoke(false);
                    return;
                }

                if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var gems))
                {
                    Loop.Log.Error($"gem reward \"{count}\" from \"{source}\" not paid: not a whole number of gems");
                    answered?.Invoke(false);
                    return;
                }

                data.PayGem(owed, gems, source, true, ok =>
                {
                    if (ok)
                    {
                        Fx.Instance?.FxGem(BurstSize);
                    }

                    answered?.Invoke(ok);
                });
                break;
            default:
                answered?.Invoke(false);
                break;
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _animation?.Kill();
        if (LoopSingletons.Of(Loop).Get<DialogController>() == this)
        {
            LoopSingletons.Of(Loop).Set<DialogController>(null);
        }
    }

    private bool Claim(int opening)
    {
        if (opening != _opening || _paid)
        {
            return false;
        }

        _paid = true;
        return true;
    }

    private void Show()
    {
        _animation?.Kill();
        Root?.SetActive(true);
        if (Panel is not null)
        {
            Panel.LocalScale = Vector2.Zero;
            _animation = Panel.TweenScale(1f, DisplayPrefs.TweenSeconds(Loop, AnimationSeconds)).SetEase(Ease.OutBack);
        }
    }
}
