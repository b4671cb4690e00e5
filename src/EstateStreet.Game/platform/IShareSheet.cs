namespace EstateStreet.Platform;

/// <summary>The platform's share sheet: offers a text to the apps that can send it on. Main thread only.</summary>
public interface IShareSheet
{
    /// <summary>Offers <paramref name="text"/> for sharing under the sheet's <paramref name="title"/>.</summary>
    void Share(string title, string text);
}
