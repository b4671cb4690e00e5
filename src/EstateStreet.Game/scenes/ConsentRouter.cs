using EstateStreet.Engine;
using EstateStreet.Platform;

namespace EstateStreet.Scenes;

/// <summary>
/// First scene's only component: opens the consent screen until the player has answered it, and the loading
/// scene after that. A stored "decline" keeps analytics and personalised ads off for the whole run.
/// </summary>
public sealed class ConsentRouter(Settings settings, Privacy privacy, IAnalytics analytics) : Component
{
    public const string ResultKey = "result_gdpr";

    protected override void Start()
    {
        var result = settings.GetInt(ResultKey);
        if (result == ConsentScreen.Declined)
        {
            ConsentScreen.Apply(accepted: false, privacy, analytics);
        }

        Loop.Scenes.Load(result != 0 ? SceneNames.Loading : SceneNames.Consent);
    }
}
