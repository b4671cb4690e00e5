namespace EstateStreet.Engine;

/// <summary>Receives typed text while it is the selected object.</summary>
public interface ITextInputHandler : IEventSystemHandler
{
    /// <summary>Called with characters typed (or pasted).</summary>
    void OnTextInput(string text);

    /// <summary>Called when backspace is pressed.</summary>
    void OnBackspace();
}
