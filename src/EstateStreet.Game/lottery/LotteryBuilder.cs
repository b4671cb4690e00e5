/*
 * Assembles the wheel's screen in code and wires its controls to the Lottery component, which then
 * runs the spins. Entry calls Build once and returns a menu entry whose click opens that same
 * dialog and calls Initialize. Build lays out the panel first, because the Lottery is handed the
 * finished buttons, strip, frame and counter text. Cards are not made here: Build passes Card as
 * the template, and Initialize calls it for each prize when the wheel opens.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Menus;
using EstateStreet.Rewards;
using EstateStreet.Sound;
using EstateStreet.UI;
using KavaSDK;
using SkiaSharp;

namespace EstateStreet.Lottery;

/// <summary>
/// Builds the lucky wheel's screen on a canvas of its own above the street: the spins-left counter, the strip of
/// cards behind the gold frame, the one big spin button (free, video, or the grey daily-limit sign) and the close
/// cross; and the lower menu's button that opens it, hidden for players the service keeps off the draw.
/// </summary>
public static class LotteryBuilder
{
    public const string CanvasName = "Lottery";
    public const string ButtonLabel = "Lucky wheel";
    /// <summary>
    /// Also the layer given to the ScreenEntry, so changing it moves the canvas's sort order and
    /// the back key's order together.
    /// </summary>
    public const int SortOrder = 40;
    public const float PanelWidth = 1000;
    public const float PanelHeight = 1150;
    public static readonly Vector2 CardSize = new(260, 320);
    /// <summary>
    /// Holds three whole cards: with a step of 260 + 50 = 310, slots -1 to 1 span -440 to 440
    /// inside the strip's ±480. At slot -2 a card's x is -620, past the 480 + 130 = 610 limit in
    /// Isinvisible, so it rejoins at the right end. With fewer than four cards it would reappear in
    /// view.
    /// </summary>
    public static readonly Vector2 StripSize = new(960, 380);
    public static readonly Vector2 SpinButtonSize = new(520, 150);

    /// <summary>Builds the wheel and answers the lower menu's button that opens it.</summary>
    public static MenuEntry Entry(EngineLoop loop, GameServices services)
    {
        var (lottery, dialog) = Build(loop, services);
        return new MenuEntry
        {
            Kind = MenuEntryKind.Button,
            Label = ButtonLabel,
            OnClick = () =>
            {
                dialog.Open();
                // Needed on each opening, since it refreshes the day's count and rebuilds the
                // cards at the player's current level. During a spin it leaves the running strip
                // alone.
                lottery.Initialize();
            },
            Badge = badge => lottery.Badge = badge,
            ShowFromLevel = button => button.AddComponent(new KavaHide { IsCloseGlobalDraw = true }),
        };
    }

    /// <summary>The wheel's screen, closed, with its controller.</summary>
    public static (Lottery Lottery, SettingsDialog Dialog) Build(EngineLoop loop, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var window = UiKit.Fill(canvas.GameObject, "Window");
        var dim = UiKit.Fill(window, Palette.TextDark.WithAlpha(SettingsDialog.DimAlpha), receivesEvents: true);
        var panel = UiKit.Box(window.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        UiKit.Picture(panel, services.Art.Panel((int)PanelWidth, (int)PanelHeight), receivesEvents: true);
        var title = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 100));
        UiKit.Label(title, ButtonLabel, UiKit.TitleSize, Palette.TextDark, bold: true);
        var count = UiKit.Box(panel.GameObject, "Count", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(400, 80));
        // DailyCounter overwrites this text with the spins left: after three spins it reads
        // "(7/10)".
        var countText = UiKit.Label(count, "(10/10)", UiKit.CounterSize, Palette.TextDark, bold: true);

        var dialog = canvas.GameObject.AddComponent(new SettingsDialog { Window = window.GameObject, Panel = panel, Dim = dim });
        var close = UiKit.Box(panel.GameObject, "Close", Vector2.One, new Vector2(-20, -20), new Vector2(96, 96));
        UiKit.Picture(close, services.Art.CloseButton(96), receivesEvents: true);
        var closeButton = close.GameObject.AddComponent(new Button());
        closeButton.OnClick.AddListener(() =>
        {
            SoundController.Instance?.PlayFX("click");
            dialog.Close();
        });

        // The strip and the frame share an anchor and offset, so a card at x 0 in the strip sits
        // under the frame. FramePosition below relies on this; move the two together.
        var strip = UiKit.Box(panel.GameObject, "Strip", new Vector2(0.5f, 0.5f), new Vector2(0, 30), StripSize);
        UiKit.Fill(strip, Palette.TextDark.WithAlpha(0.12f), cornerRadius: 30);
        strip.GameObject.AddComponent(new RectMask());
        // A child of the panel rather than of the strip, so the strip's mask does not clip it and
        // Initialize does not destroy it with the cards.
        var frame = UiKit.Box(panel.GameObject, "Select", new Vector2(0.5f, 0.5f), new Vector2(0, 30), CardSize + new Vector2(36, 36));
        // 296 and 356 are CardSize plus 36 each way. They are literals, in the key too, so a new
        // CardSize needs them changed here.
        UiKit.Picture(frame, services.Art.Get("ui/wheel-frame-296x356", 296, 356, DrawFrame));

        // Fetched once and captured by CardTemplate, so the cards of each opening share these
        // textures.
        var cardFace = services.Art.Panel((int)CardSize.X, (int)CardSize.Y, radius: 28);
        var coin = services.Art.Coin(150);
        var gem = services.Art.Gem(150);

        // The three spin buttons overlap at this one spot; DailyCounter hides them all, then shows
        // the one that fits the day's count.
        var buttonAt = new Vector2(0, 70);
        var free = UiKit.Button(services, panel.GameObject, "FreeButton", "Free spin", Palette.Primary, new Vector2(0.5f, 0), buttonAt, SpinButtonSize);
        // The leading spaces leave room for the video icon placed over the button's left part.
        var video = UiKit.Button(services, panel.GameObject, "VideoButton", "     Spin", Palette.Accelerate, new Vector2(0.5f, 0), buttonAt, SpinButtonSize);
        var videoIcon = UiKit.Box(video.GameObject, "Video", new Vector2(0, 0.5f), new Vector2(150, 6), new Vector2(70, 50));
        UiKit.Picture(videoIcon, DialogBuilder.VideoIcon(services.Art));
        var max = UiKit.Button(services, panel.GameObject, "MaxButton", "Max: back tomorrow", Palette.Disabled, new Vector2(0.5f, 0), buttonAt, SpinButtonSize);
        // Stays off for good: Lottery's SetInteractable leaves MaxButton out.
        max.Interactable = false;
        foreach (var b in new[] { free, video, max })
        {
            b.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.BestFit = true;
        }

        // SetInteractable fades these same three through their CanvasGroup. A button without one
        // would still be switched off, but would not look it.
        foreach (var b in new[] { free, video, closeButton })
        {
            b.GameObject.AddComponent(new CanvasGroup());
        }

        var lottery = canvas.GameObject.AddComponent(new Lottery(services.Settings, loop.Clock)
        {
            FreeButton = free,
            VideoButton = video,
            MaxButton = max,
            CloseButton = closeButton,
            Select = frame.GameObject,
            Strip = strip,
            FramePosition = 0,
            Count = countText,
            CardTemplate = parent => Card(parent, cardFace, coin, gem),
        });
        // The back key closes the wheel when it is front-most, except mid-spin, when its close cross takes no click either.
        canvas.GameObject.AddComponent(new ScreenEntry
        {
            IsOpen = () => dialog.IsOpen,
            Close = () =>
            {
                // Spinning lasts beyond the strip's stop, until the reward dialog has closed, so
                // the back key is held off for all that time.
                if (!lottery.Spinning)
                {
                    dialog.Close();
                }
            },
            Layer = SortOrder,
            Panel = panel,
        });
        free.OnClick.AddListener(() =>
        {
            SoundController.Instance?.PlayFX("click");
            lottery.Free();
        });
        video.OnClick.AddListener(() =>
        {
            SoundController.Instance?.PlayFX("click");
            lottery.Video();
        });
        // Hides the window only. The canvas holding the Lottery stays active, so Start can settle
        // a stored prize before the wheel is opened.
        window.GameObject.SetActive(false);
        return (lottery, dialog);
    }

    /// <summary>
    /// Both icons share one spot, and LotteryItem.Initialize shows the coin for type 0, the gem for
    /// type 1 and neither otherwise. The card starts at x 0; Lottery.Place then moves it to its
    /// slot.
    /// </summary>
    private static LotteryItem Card(GameObject parent, Texture face, Texture coin, Texture gem)
    {
        var card = UiKit.Box(parent, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        UiKit.Picture(card, face);
        var glod = UiKit.Box(card.GameObject, "Glod", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(150, 150));
        UiKit.Picture(glod, coin);
        var gemIcon = UiKit.Box(card.GameObject, "Gem", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(150, 150));
        UiKit.Picture(gemIcon, gem);
        var amount = UiKit.Box(card.GameObject, "Count", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(230, 90));
        var text = UiKit.Label(amount, "", UiKit.CounterSize * 0.8f, Palette.TextDark, bold: true);
        text.BestFit = true;
        return card.GameObject.AddComponent(new LotteryItem { Glod = glod.GameObject, Gem = gemIcon.GameObject, Count = text });
    }

    // A thick gold rounded frame with a lighter inner rim.
    private static void DrawFrame(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, Color = Pictures.Sk(Palette.Coin) };
        // A stroke is centred on its path, so 16 wide at inset 10 covers 2 to 18, just filling the
        // 18 by which the frame exceeds the card on each side.
        canvas.DrawRoundRect(new SKRect(10, 10, w - 10, h - 10), 30, 30, paint);
        paint.StrokeWidth = 4;
        paint.Color = Pictures.Shade(Palette.Coin, 0.7f);
        canvas.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 36, 36, paint);
        paint.Color = Pictures.Tint(Palette.Coin, 0.6f);
        // Covers 17 to 21, so this rim overlaps the card's edge by 3 and leaves no gap between
        // card and frame.
        canvas.DrawRoundRect(new SKRect(19, 19, w - 19, h - 19), 22, 22, paint);
    }
}
