using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Rewards;
using EstateStreet.UI;

namespace EstateStreet.Boosters;

/// <summary>
/// The x3 button under the left end of the booster row, and the x5 panel on the same line to its right, out to the
/// row's right edge, shown only during an x5 window: the row itself takes the top centre, and the sky's left is the
/// floor-unlock button's.
/// </summary>
public static class ProfitBuilder
{
    public const string X3Name = "x3Profit";
    public const string X5Name = "x5Profit";
    public static readonly Vector2 X3Size = new(210, 100);
    public static readonly Vector2 X5Size = new((3 * BoostersBuilder.Pitch) + BoostersBuilder.ReloadAllSize.X - X3Size.X - Gap, 100);
    public const float Gap = 10;

    public static ProfitWindows Build(GameObject root, GameServices services, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var windows = new GameObject("ProfitWindows", root).AddComponent(new ProfitWindows(manager));
        var rowLeft = -(BoostersBuilder.EdgeMargin + (3 * BoostersBuilder.Pitch) + BoostersBuilder.ReloadAllSize.X);
        var top = StreetLayout.TopBarHeight + 10;

        var x3 = UiKit.Box(root, X3Name, Vector2.One, new Vector2(rowLeft, -(top + BoostersBuilder.RowHeight + Gap)), X3Size);
        x3.Pivot = new Vector2(0, 1);
        UiKit.Picture(x3, services.Art.Button((int)X3Size.X, (int)X3Size.Y, Palette.Accelerate), receivesEvents: true);
        x3.GameObject.AddComponent(new Button()).OnClick.AddListener(windows.EnableXProfit);
        Timer(x3.GameObject, "x3 PROFIT", X3Size);

        // Child 1, the face while no window runs: the video sign and what the button gives.
        var face = UiKit.Fill(x3.GameObject, "Idle");
        UiKit.Picture(face, services.Art.Button((int)X3Size.X, (int)X3Size.Y, Palette.Accelerate));
        var icon = UiKit.Box(face.GameObject, "Video", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 50));
        icon.Pivot = new Vector2(0, 0.5f);
        UiKit.Picture(icon, DialogBuilder.VideoIcon(services.Art));
        var caption = UiKit.Fill(face.GameObject, "Caption", 90, 0, 8, 0);
        UiKit.Label(caption, "x3", 56, Palette.TextLight, bold: true, outline: true);

        var x5 = UiKit.Box(root, X5Name, Vector2.One, new Vector2(-BoostersBuilder.EdgeMargin, -(top + BoostersBuilder.RowHeight + Gap)), X5Size);
        x5.Pivot = Vector2.One;
        UiKit.Picture(x5, services.Art.Button((int)X5Size.X, (int)X5Size.Y, Palette.Coin));
        Timer(x5.GameObject, "x5 PROFIT", X5Size);
        x5.GameObject.SetActive(false);

        windows.x3Profit = x3.GameObject;
        windows.x5Profit = x5.GameObject;
        return windows;
    }

    // Child 0: the title line and the "Line2" countdown under it.
    private static void Timer(GameObject parent, string title, Vector2 size)
    {
        var timer = UiKit.Fill(parent, "Timer");
        var line1 = UiKit.Box(timer.GameObject, "Line1", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(size.X - 16, size.Y * 0.42f));
        line1.Pivot = new Vector2(0.5f, 1);
        UiKit.Label(line1, title, 30, Palette.TextLight, bold: true, outline: true);
        var line2 = UiKit.Box(timer.GameObject, ProfitWindows.TimerName, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(size.X - 16, size.Y * 0.5f));
        line2.Pivot = new Vector2(0.5f, 0);
        UiKit.Label(line2, "", 44, Palette.TextLight, bold: true, outline: true);
    }
}
