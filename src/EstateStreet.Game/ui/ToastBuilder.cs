using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>Builds the game scene's toast: a dark rounded pill a third of the way up, above every other canvas.</summary>
public static class ToastBuilder
{
    public const string CanvasName = "Toasts";

    /// <summary>Above the game's canvases and dialogs, so a message is never hidden behind what caused it.</summary>
    public const int SortOrder = 100;

    public static ToastManager Build(EngineLoop loop)
    {
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var pill = UiKit.Box(canvas.GameObject, "Toast", new Vector2(0.5f, 1f / 3), Vector2.Zero, new Vector2(Toast.MaxWidth, Toast.MinHeight));
        pill.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Fill(pill, Palette.TextDark.WithAlpha(0.9f), cornerRadius: Toast.MinHeight / 2);
        var label = UiKit.Fill(pill.GameObject, "Text", Toast.PaddingX, Toast.PaddingY, Toast.PaddingX, Toast.PaddingY);
        var text = UiKit.Label(label, "", UiKit.RowSize, Palette.TextLight);
        var toast = pill.GameObject.AddComponent(new Toast { text = text });
        pill.GameObject.SetActive(false);
        return canvas.GameObject.AddComponent(new ToastManager { toast = toast });
    }
}
