namespace EstateStreet.Engine;

/// <summary>The text clipboard; the desktop layer supplies the system one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string Text { get; set; }
}
