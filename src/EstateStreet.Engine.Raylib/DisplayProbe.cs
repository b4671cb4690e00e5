using System.Runtime.InteropServices;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window is opened: without one, the window library's
/// start-up crashes the whole process instead of failing.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display: run under Xvfb or set DISPLAY";

    /// <summary>True when the display named by DISPLAY accepts a connection; otherwise says why.</summary>
    public static unsafe bool CanOpen(out string problem)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = $"{NoDisplayMessage} (DISPLAY is not set)";
            return false;
        }

        if (NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            try
            {
                var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                var connection = OpenDisplay(open);
                if (connection == 0)
                {
                    problem = $"{NoDisplayMessage} (cannot connect to display '{display}')";
                    return false;
                }

                CloseDisplay(close, connection);
                problem = "";
                return true;
            }
            finally
            {
                NativeLibrary.Free(x11);
            }
        }

        // Without the X library at hand, a local display is there when its socket is.
        var number = display.Split(':').LastOrDefault()?.Split('.')[0];
        if (display.StartsWith(':') && File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            problem = "";
            return true;
        }

        problem = $"{NoDisplayMessage} (display '{display}' not found)";
        return false;
    }

    private static unsafe nint OpenDisplay(delegate* unmanaged<nint, nint> open) => open(0);

    private static unsafe void CloseDisplay(delegate* unmanaged<nint, int> close, nint connection) => close(connection);
}
