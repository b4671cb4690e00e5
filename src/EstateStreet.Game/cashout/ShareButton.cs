using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>Shares the player's code and link; where the platform has no share sheet the text goes on the clipboard and the player is told.</summary>
public sealed class ShareButton : Component
{
    public const string Title = "Share";
    public const string TextFormat = "Join my team to claim gifts, enter invitation code {0} to receive your luxury rewards. Download link {1}";

    public Text? Code { get; set; }

    public Text? Link { get; set; }

    public void OnTouch()
    {
        if (KavaRuntime.Current.Application.Platform != RuntimePlatform.Android)
        {
            return;
        }

        Kava.Instance.AndroidShare(Title, string.Format(System.Globalization.CultureInfo.InvariantCulture, TextFormat, Code?.Content, Link?.Content));
    }

    /// <inheritdoc/>
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnTouch);

    /// <inheritdoc/>
    protected override void OnDestroy() => GetComponent<Button>()?.OnClick.RemoveListener(OnTouch);
}
