using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace KavaSDK;

/// <summary>
/// The window's native-style toast: one pill on a canvas of its own above every scene, surviving scene changes; a
/// new toast replaces the one showing.
/// Lifecycle: made by the first toast of a loop and kept; <see cref="ShownUntil"/> tells a caller when the last one goes.
/// </summary>
public sealed class NativeToast : Component
{
    public const string ObjectName = "NativeToast";
    public const int SortOrder = 1000;

    private RoutineHandle? _timer;

    /// <summary>The pill; hidden while no toast shows.</summary>
    public GameObject? Pill { get; private set; }

    public Text? Label { get; private set; }

    /// <summary>Game time at which the toast showing goes; in the past when none shows.</summary>
    public double ShownUntil { get; private set; } = double.NegativeInfinity;

    /// <summary>The loop's toast, made on first use.</summary>
    public static NativeToast Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.FindRoot(ObjectName)?.GetComponent<NativeToast>() is { } known)
        {
            return known;
        }

        var canvas = UiKit.Canvas(loop, ObjectName, SortOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var pill = UiKit.Box(canvas.GameObject, "Pill", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(860, 130));
        UiKit.Fill(pill, Palette.TextDark.WithAlpha(0.9f), cornerRadius: 65);
        var label = UiKit.Label(UiKit.Fill(pill.GameObject, "Text", 40, 10, 40, 10), "", UiKit.RowSize, Palette.TextLight);
        label.BestFit = true;
        pill.GameObject.SetActive(false);
        return canvas.GameObject.AddComponent(new NativeToast { Pill = pill.GameObject, Label = label });
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of game time.</summary>
    public void Show(string text, float seconds)
    {
        Label?.Content = text;
        Pill?.SetActive(true);
        StopRoutine(_timer);
        ShownUntil = Time.Seconds + seconds;
        _timer = StartRoutine(HideAfter(seconds));
    }

    private System.Collections.IEnumerator HideAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Pill?.SetActive(false);
    }
}
