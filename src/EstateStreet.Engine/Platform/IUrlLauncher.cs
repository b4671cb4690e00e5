namespace EstateStreet.Engine;

/// <summary>Hands a URL to the system (browser, mail program); <see cref="Application.OpenUrl"/> checks it first.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens an already checked URL; false when the system could not be asked.</summary>
    bool Launch(string url);
}
