using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Cashout;
using EstateStreet.Engine;
using EstateStreet.UI;
using SkiaSharp;

namespace EstateStreet.Rewards;

/// <summary>
/// Builds the reward dialog on a canvas of its own above the game: a dimmed backdrop that keeps the street from
/// taking taps, the centred panel with the title, the amount and its icon, Collect and x2, and the close cross.
/// </summary>
public static class DialogBuilder
{
    public const string CanvasName = "Dialogs";

    /// <summary>Above the game's canvases, below the flying icons and the toasts.</summary>
    public const int SortOrder = 50;

    public const float PanelWidth = 900;
    public const float PanelHeight = 760;

    public static DialogController Build(EngineLoop loop, GameServices services, GemUI? gemLabel)
    {
        ArgumentNullException.ThrowIfNull(services);
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var root = UiKit.Fill(canvas.GameObject, "Dialog");
        UiKit.Fill(root, Palette.TextDark.WithAlpha(0.6f), receivesEvents: true);

        var panel = UiKit.Box(root.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        UiKit.Picture(panel, services.Art.Panel((int)PanelWidth, (int)PanelHeight), receivesEvents: true);
        var title = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 150));
        var titleText = UiKit.Label(title, "", UiKit.TitleSize, Palette.TextDark, bold: true);

        var icon = UiKit.Box(panel.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-230, 40), new Vector2(150, 150));
        var iconImage = UiKit.Picture(icon, services.Art.Coin(150));
        var amount = UiKit.Box(panel.GameObject, "TotalCoins", new Vector2(0.5f, 0.5f), new Vector2(80, 40), new Vector2(460, 150));
        var amountText = UiKit.Label(amount, "", UiKit.CounterSize * 1.3f, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        amountText.BestFit = true;

        // How an amount was worked out (the offline receipt), between the amount and the buttons.
        var details = UiKit.Box(panel.GameObject, "Details", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(820, 140));
        var detailsText = UiKit.Label(details, "", 30, Palette.TextDark.WithAlpha(0.8f));
        detailsText.BestFit = true;

        // The gems' money worth, at the gem counter's own rate and through its own conversion.
        var money = UiKit.Box(panel.GameObject, "Money", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(600, 60));
        var moneyText = UiKit.Label(money, "", UiKit.SmallSize, Palette.TextDark);
        var worth = gemLabel is null
            ? null
            : money.GameObject.AddComponent(new GemUI { MoneyLabel = moneyText, Gem = gemLabel.Gem, Money = gemLabel.Money, Decimal = gemLabel.Decimal });
        money.GameObject.SetActive(false);

        var buttonSize = new Vector2(340, 140);
        var collect = UiKit.Button(services, panel.GameObject, "Collect", "Collect", Palette.Primary, new Vector2(0.5f, 0), new Vector2(-190, 60), buttonSize);
        var doubled = UiKit.Button(services, panel.GameObject, "CollectX2", "     x2", Palette.Accelerate, new Vector2(0.5f, 0), new Vector2(190, 60), buttonSize);
        var video = UiKit.Box(doubled.GameObject, "Video", new Vector2(0, 0.5f), new Vector2(60, 6), new Vector2(70, 50));
        UiKit.Picture(video, VideoIcon(services.Art));

        var close = UiKit.Box(panel.GameObject, "Close", Vector2.One, new Vector2(-20, -20), new Vector2(90, 90));
        // The same cross as every other panel's.
        UiKit.Picture(close, services.Art.CloseButton(90), receivesEvents: true);
        var closeButton = close.GameObject.AddComponent(new Button());

        root.GameObject.SetActive(false);
        var gems = canvas.GameObject.AddComponent(new DataUI { UI = gemLabel });
        if (services.Backend is not null && KavaSDK.KavaRuntime.IsBound)
        {
            BackendGems.Attach(gems, BackendGems.GemKey, services.Settings);
        }

        var controller = canvas.GameObject.AddComponent(new DialogController
        {
            Root = root.GameObject,
            Panel = panel,
            Title = titleText,
            TotalCoins = amountText,
            Details = detailsText,
            Collect = collect,
            CollectX3 = doubled,
            closeDialog = [closeButton],
            IconSprite = iconImage,
            Icon = [(AwardType.Glod, services.Art.Coin(150)), (AwardType.Gem, services.Art.Gem(150))],
            data = gems,
            money = money.GameObject,
            gemui = worth,
        });
        canvas.GameObject.AddComponent(new ScreenEntry
        {
            IsOpen = () => controller.IsOpen,
            IsShown = () => root.GameObject.ActiveSelf,
            Close = controller.CollectPlain,
            Layer = SortOrder,
            Dialog = true,
            Panel = panel,
        });
        return controller;
    }

    /// <summary>A small white screen with a play mark: the button it sits on plays a rewarded video.</summary>
    internal static Texture VideoIcon(ArtKit art) => art.Get("ui/video-70x50", 70, 50, DrawVideo);

    private static void DrawVideo(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawRoundRect(new SKRect(2, 2, width - 2, height - 2), 10, 10, paint);
        paint.Color = new SKColor(0x8E, 0x6C, 0xF0);
        using var play = new SKPath();
        play.MoveTo(width * 0.4f, height * 0.25f);
        play.LineTo(width * 0.68f, height * 0.5f);
        play.LineTo(width * 0.4f, height * 0.75f);
        play.Close();
        canvas.DrawPath(play, paint);
    }
}
