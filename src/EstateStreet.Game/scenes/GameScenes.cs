/*
 * Maps scene names to builder methods that run when the loop loads that scene. The start scene
 * holds only a router, which moves on to the consent or the loading scene; consent leads to
 * loading, and loading to the street, which StreetScene builds. The builders here lay out the
 * canvas and hand the widgets to a component that drives the scene. They share Backdrop, which
 * supplies the canvas and its sky.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Scenes;

/// <summary>Registers every scene of the game with the loop, each built from the services it is handed.</summary>
public static class GameScenes
{
    /// <summary>
    /// Only stores the builders, so nothing is built yet. Call it before the first scene is loaded,
    /// since scenes are loaded by these names.
    /// </summary>
    public static void Register(EngineLoop loop, GameServices services)
    {
        loop.Scenes.Register(SceneNames.Start, l => BuildStart(l, services));
        loop.Scenes.Register(SceneNames.Consent, l => BuildConsent(l, services));
        loop.Scenes.Register(SceneNames.Loading, l => BuildLoading(l, services));
        loop.Scenes.Register(SceneNames.Game, l => StreetScene.Build(l, services));
    }

    private static void BuildStart(EngineLoop loop, GameServices services)
    {
        var canvas = Backdrop(loop, services, "Start");
        // No widgets are needed here: the router loads the next scene from its Start.
        canvas.GameObject.AddComponent(new ConsentRouter(services.Settings, services.Privacy, services.Analytics));
    }

    private static void BuildConsent(EngineLoop loop, GameServices services)
    {
        var canvas = Backdrop(loop, services, "Consent");
        var root = canvas.GameObject;
        // Added before its buttons exist because their handlers call it. Both button properties
        // must be set before its Start runs, which reads them to press an unattended answer.
        var screen = root.AddComponent(new ConsentScreen(services));

        var panel = UiKit.Box(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
        UiKit.Picture(panel, services.Art.Panel(900, 1000), receivesEvents: true);
        var title = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 80));
        UiKit.Label(title, "Your privacy", UiKit.TitleSize, Palette.TextDark, bold: true);
        var body = UiKit.Box(panel.GameObject, "Body", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(780, 560));
        UiKit.Label(
            body,
            "Estate Street counts what happens in the game to make it better, and shows ads that pay for your doubled rewards.\n\nAccept to allow analytics and personalised ads. Decline to keep both off: you can play the whole game either way.",
            UiKit.RowSize,
            Palette.TextDark,
            TextAnchor.UpperLeft);

        // Centres at -210 and 210 with a width of 380 put the inner edges at -20 and 20, a gap of
        // 40.
        screen.DeclineButton = UiKit.Button(services, panel.GameObject, "Decline", "Decline", Palette.Disabled, new Vector2(0.5f, 0), new Vector2(-210, 80), new Vector2(380, 140), () => screen.Answer(accepted: false));
        screen.AcceptButton = UiKit.Button(services, panel.GameObject, "Accept", "Accept", Palette.Primary, new Vector2(0.5f, 0), new Vector2(210, 80), new Vector2(380, 140), () => screen.Answer(accepted: true));
    }

    private static void BuildLoading(EngineLoop loop, GameServices services)
    {
        var canvas = Backdrop(loop, services, "Loading");
        var root = canvas.GameObject;
        var title = UiKit.Box(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1000, 160));
        UiKit.Label(title, "Estate Street", 110, Palette.TextLight, bold: true, outline: true);
        var coin = UiKit.Box(root, "Coin", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(220, 220));
        UiKit.Picture(coin, services.Art.Coin(220));

        var track = UiKit.Box(root, "Progress", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(800, 60));
        UiKit.Fill(track, Palette.TextDark.WithAlpha(0.35f), cornerRadius: 30);
        // An inset of 8 on each side of the 800 × 60 track leaves 784 × 44, the size of the
        // picture drawn below. Change the track, the inset and the picture together.
        var fill = UiKit.Fill(track.GameObject, "Fill", 8, 8, 8, 8);
        var fillImage = UiKit.Picture(fill, services.Art.Button(784, 44, Palette.Coin));
        // With a horizontal fill, FillAmount decides how much of the bar shows, from 0 for none to
        // 1 for all; Loading raises it as its steps pass.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;

        var status = UiKit.Box(root, "Status", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(900, 70));
        var statusText = UiKit.Label(status, "", UiKit.RowSize, Palette.TextLight, outline: true);
        // Loading reports through these two references and skips whichever is null, so a bar or
        // text left out here would just stay still.
        root.AddComponent(new Loading(services) { ProgressFill = fillImage, Status = statusText });
    }

    /// <summary>A canvas with the sky behind everything.</summary>
    internal static Canvas Backdrop(EngineLoop loop, GameServices services, string name)
    {
        var canvas = UiKit.Canvas(loop, name);
        // Filled in first, so that what a scene adds later is drawn over it.
        var sky = UiKit.Fill(canvas.GameObject, "Sky");
        // A wide window shows the sky beside the canvas too, rather than bare bars.
        UiKit.Picture(sky, services.Art.Sky(16, 512)).Bleed = LetterboxBleed.Stretch;
        return canvas;
    }
}
