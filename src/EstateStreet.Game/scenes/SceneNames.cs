namespace EstateStreet.Scenes;

/// <summary>The scenes of the game, by the names the start-up flow opens them with.</summary>
public static class SceneNames
{
    /// <summary>The first scene: routes to the consent screen or straight on.</summary>
    public const string Start = "Start";

    /// <summary>The consent screen.</summary>
    public const string Consent = "GDPR";

    /// <summary>The loading scene (login, then the game).</summary>
    public const string Loading = "AppodealDemo";

    /// <summary>The street itself.</summary>
    public const string Game = "Game";
}
