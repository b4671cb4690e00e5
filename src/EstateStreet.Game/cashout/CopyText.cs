using EstateStreet.Engine;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Cashout;

/// <summary>A copy button: puts its target's text (a label's, or else a field's) on the clipboard and says so.</summary>
public sealed class CopyText : Component
{
    public const string CopiedText = "Copied";

    public GameObject? Tatget { get; set; }

    public void TouchBottton()
    {
        // The button that was just clicked names the target; this one when nothing is selected (a click from code).
        var selected = EventSystem.Of(Loop).CurrentSelected?.GetComponent<CopyText>() ?? this;
        if (selected.Tatget is not { } target)
        {
            return;
        }

        if (target.GetComponent<Text>() is { } label)
        {
            Copy(label.Content);
        }
        else if (target.GetComponent<InputField>() is { } input)
        {
            Copy(input.Text);
        }
    }

    public void Copy(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        KavaRuntime.Current.Application.Clipboard.Text = text;
        ToastManager.Instance?.Show(CopiedText);
    }

    /// <inheritdoc/>
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(TouchBottton);

    /// <inheritdoc/>
    protected override void OnDestroy() => GetComponent<Button>()?.OnClick.RemoveListener(TouchBottton);
}
