using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// A switch of the game's screens: beside a <see cref="Toggle"/>, it shows its check mark exactly while on and
/// gives its background <see cref="NormalColor"/> when on and <see cref="DisabledColor"/> when off.
/// Lifecycle: listens to the toggle while enabled; on enable it also shows the toggle's current state, since a
/// switch set while its screen was closed had no one listening.
/// </summary>
public sealed class ToggleTab : Component
{
    private Toggle? _toggle;

    public Graphic? Checkmark { get; set; }

    public Graphic? Background { get; set; }

    public Color NormalColor { get; set; } = Palette.Primary;

    public Color DisabledColor { get; set; } = Palette.Disabled;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null)
        {
            Loop.Log.Error($"ToggleTab on '{GameObject}' has no toggle beside it");
            return;
        }

        _toggle.OnValueChanged.AddListener(OnValueChanged);
        Show(_toggle.IsOn);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => _toggle?.OnValueChanged.RemoveListener(OnValueChanged);

    private void OnValueChanged(bool isOn)
    {
        if (IsActiveAndEnabled)
        {
            Show(isOn);
        }
    }

    private void Show(bool isOn)
    {
        if (Checkmark is not null)
        {
            Checkmark.Enabled = isOn;
        }

        if (Background is not null)
        {
            Background.Color = isOn ? NormalColor : DisabledColor;
        }
    }
}
