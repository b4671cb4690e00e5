namespace KavaSDK;

/// <summary>
/// The platform's own toast, used for the login messages: on this desktop a dark pill near the bottom of the window,
/// above every scene, and the "Toast: " log line.
/// </summary>
public static class Toast
{
    public const int LENGTH_SHOT = 0;
    public const int LENGTH_LONG = 1;

    /// <summary>How long a toast of <paramref name="length"/> stays up, as the platform's short and long toasts do.</summary>
    public static float Seconds(int length) => length == LENGTH_LONG ? 3.5f : 2f;

    /// <summary>Shows <paramref name="text"/> for the short or long time.</summary>
    public static void Show(string text, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runtime = KavaRuntime.Current;
        runtime.Loop.Log.Info("Toast: " + text);
        runtime.OnLoopThread(() => NativeToast.Of(runtime.Loop).Show(text, Seconds(length)));
    }
}
