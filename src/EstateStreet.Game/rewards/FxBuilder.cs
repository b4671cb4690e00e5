using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Rewards;

/// <summary>Builds the flying-icon layer above the dialog, aimed at the top bar's coin and gem counters.</summary>
public static class FxBuilder
{
    public const string CanvasName = "Fx";

    /// <summary>Above the dialog, so the icons fly out of it; below the toasts.</summary>
    public const int SortOrder = 60;

    public const int IconSize = 90;

    public static Fx Build(EngineLoop loop, GameServices services, RectTransform? coinTarget, RectTransform? gemTarget)
    {
        ArgumentNullException.ThrowIfNull(services);
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        return canvas.GameObject.AddComponent(new Fx
        {
            CoinTarget = coinTarget,
            GemTarget = gemTarget,
            CoinItem = Icon("FlyingCoin", services.Art.Coin(IconSize)),
            GemItem = Icon("FlyingGem", services.Art.Gem(IconSize)),
        });
    }

    private static Prefab Icon(string name, Texture picture) => new(name, obj =>
    {
        obj.AddComponent(new RectTransform { SizeDelta = new Vector2(IconSize, IconSize) });
        obj.AddComponent(new Image { Texture = picture, RaycastTarget = false });
    });
}
