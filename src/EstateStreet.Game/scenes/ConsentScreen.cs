using System.Collections;
using EstateStreet.Engine;
using EstateStreet.Platform;

namespace EstateStreet.Scenes;

/// <summary>
/// The consent screen: accept stores 1, decline stores 2 and turns analytics and personalised ads off; either
/// goes on to the loading scene. With an unattended answer set, it presses that button itself once shown.
/// </summary>
public sealed class ConsentScreen(GameServices services) : Component
{
    public const int Accepted = 1;
    public const int Declined = 2;

    public Button? AcceptButton { get; set; }

    public Button? DeclineButton { get; set; }

    public static void Apply(bool accepted, Privacy privacy, IAnalytics analytics)
    {
        privacy.AnalyticsAllowed = accepted;
        privacy.PersonalisedAds = accepted;
        analytics.Enabled = accepted;
    }

    public void Answer(bool accepted)
    {
        services.Settings.SetInt(ConsentRouter.ResultKey, accepted ? Accepted : Declined);
        services.Settings.Save();
        Apply(accepted, services.Privacy, services.Analytics);
        Loop.Log.Info($"consent: {(accepted ? "accepted" : "declined")}");
        Loop.Scenes.Load(SceneNames.Loading);
    }

    protected override void Start()
    {
        var target = services.AutoConsent switch
        {
            "accept" => AcceptButton,
            "decline" => DeclineButton,
            _ => null,
        };
        if (target is not null)
        {
            StartRoutine(PressWhenShown(target));
        }
    }

    private static IEnumerator PressWhenShown(Button button)
    {
        yield return Wait.Seconds(0.5);

        // Through the event system, so the press goes exactly where a player's click would.
        var rect = button.GetComponent<RectTransform>()!;
        var screen = Canvas.FindCanvas(button.GameObject)!.CanvasToScreen(rect.WorldRect.Center);
        var events = UiSystem.Of(button.Loop).Events;
        events.PointerMove(screen);
        events.PointerDown(screen);
        yield return null;
        events.PointerUp(screen);
    }
}
