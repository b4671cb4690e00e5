using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Promo;

/// <summary>
/// Builds a promotion slot for any screen: a rounded card with a small "Ad" tag, holding the image surface and the
/// video surface, placed where the screen says. The card (the clickable button) stays hidden until the slot shows
/// its first promotion; the <see cref="Ads"/> component sits on the holder around it, which stays active.
/// </summary>
public static class PromoSlotBuilder
{
    /// <summary>The card's look, in canvas units: image promotions are 2:1 pictures.</summary>
    public static readonly Vector2 DefaultSize = new(300, 170);

    /// <summary>The card on the street.</summary>
    public static readonly Vector2 StreetSize = new(380, 200);

    public const float Border = 8;

    /// <summary>The position names the service knows: the street, the cash-out screen and the lucky wheel.</summary>
    public const string MainPosition = "main";
    public const string CashoutPosition = "cashout";
    public const string LotteryPosition = "lottery";

    public static Ads Build(GameObject parent, GameServices services, string position, Vector2 anchor, Vector2 at, Vector2? size = null, float seconds = 3)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(position);
        var box = size ?? DefaultSize;
        var holder = UiKit.Box(parent, "Promo_" + position, anchor, at, box);

        var card = UiKit.Fill(holder.GameObject, "AdsButton");
        UiKit.Fill(card, Palette.Panel, cornerRadius: 22, receivesEvents: true);
        var button = card.GameObject.AddComponent(new Button());

        var imageRect = UiKit.Fill(card.GameObject, "AdsImage", Border, Border, Border, Border);
        var image = UiKit.Picture(imageRect, null);
        image.PreserveAspect = true;

        var videoRect = UiKit.Fill(card.GameObject, "AdsVideo", Border, Border, Border, Border);
        videoRect.GameObject.AddComponent(new RawImage { RaycastTarget = false });
        videoRect.GameObject.AddComponent(new VideoPlayer());
        var video = videoRect.GameObject.AddComponent(new RawImageVideo(services.Application.DataPath));
        videoRect.GameObject.SetActive(false);

        // The tag sits over the picture's corner, so it is readable whatever the promotion shows.
        var tag = UiKit.Box(card.GameObject, "AdTag", Vector2.One, new Vector2(-12, -12), new Vector2(64, 40));
        UiKit.Fill(tag, Palette.TextDark.WithAlpha(0.8f), cornerRadius: 10);
        UiKit.Label(UiKit.Fill(tag.GameObject, "Text"), "Ad", 30, Palette.TextLight, bold: true);

        return holder.GameObject.AddComponent(new Ads(services.Settings, services.Application, holder.GameObject.Loop.Random)
        {
            _AdsButton = button,
            _AdsImage = image,
            _AdsVideo = video,
            _Position = position,
            _Time = seconds,
        });
    }
}
