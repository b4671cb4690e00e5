using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// Opens and closes the settings window: the dimmed backdrop fades in and the panel scales up with a slight
/// overshoot, and back. The back key closes it too, when it is the front-most screen.
/// Lifecycle: lives on the always-active settings canvas.
/// </summary>
public sealed class SettingsDialog : Component
{
    public const float OpenSeconds = 0.25f;
    public const float DimAlpha = 0.55f;

    private Tween? _panelTween;
    private Tween? _dimTween;

    /// <summary>The backdrop and panel, shown only while the dialog is open or closing.</summary>
    public GameObject? Window { get; set; }

    public RectTransform? Panel { get; set; }

    public Image? Dim { get; set; }

    public bool IsOpen { get; private set; }

    public void Open()
    {
        if (IsOpen || Window is null || Panel is null)
        {
            return;
        }

        IsOpen = true;
        KillTweens();
        Window.SetActive(true);
        Panel.LocalScale = System.Numerics.Vector2.Zero;
        _panelTween = Panel.TweenScale(1, DisplayPrefs.TweenSeconds(Loop, OpenSeconds)).SetEase(Ease.OutBack);
        if (Dim is not null)
        {
            Dim.Color = Palette.TextDark.WithAlpha(0);
            _dimTween = Dim.TweenFade(DimAlpha, DisplayPrefs.TweenSeconds(Loop, OpenSeconds));
        }
    }

    public void Close()
    {
        if (!IsOpen || Window is null || Panel is null)
        {
            return;
        }

        IsOpen = false;
        KillTweens();
        var window = Window;
        _panelTween = Panel.TweenScale(0, DisplayPrefs.TweenSeconds(Loop, OpenSeconds)).SetEase(Ease.InBack).OnComplete(() => window.SetActive(false));
        _dimTween = Dim?.TweenFade(0, DisplayPrefs.TweenSeconds(Loop, OpenSeconds));
    }

    private void KillTweens()
    {
        _panelTween?.Kill();
        _dimTween?.Kill();
    }
}
