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
    public static bool CanOpen(out string problem)
    {
        using var held = Hold(out problem);
        return held is not null;
    }

    /// <summary>
    /// Connects to the display and keeps the connection until disposed; null (and why) when it cannot. Holding it while
    /// the window opens matters: an X server started without -noreset resets when its last client leaves, and a
    /// connection made during that reset is dropped.
    /// </summary>
    public static unsafe IDisposable? Hold(out string problem)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = $"{NoDisplayMessage} (DISPLAY is not set)";
            return null;
        }

        if (NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var connection = OpenDisplay(open);
            if (connection == 0)
            {
                NativeLibrary.Free(x11);
                problem = $"{NoDisplayMessage} (cannot connect to display '{display}')";
                return null;
            }

            problem = "";
            return new Connection(x11, connection);
        }

        // Without the X library at hand, a local display is there when its socket is.
        var number = display.Split(':').LastOrDefault()?.Split('.')[0];
        if (display.StartsWith(':') && File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            problem = "";
            return new Connection(0, 0);
        }

        problem = $"{NoDisplayMessage} (display '{display}' not found)";
        return null;
    }

    private static unsafe nint OpenDisplay(delegate* unmanaged<nint, nint> open) => open(0);

    private static unsafe void CloseDisplay(delegate* unmanaged<nint, int> close, nint connection) => close(connection);

    private sealed class Connection(nint library, nint display) : IDisposable
    {
        private nint _library = library;
        private nint _display = display;

        public unsafe void Dispose()
        {
            if (_display != 0)
            {
                CloseDisplay((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_library, "XCloseDisplay"), _display);
                _display = 0;
            }

            if (_library != 0)
            {
                NativeLibrary.Free(_library);
                _library = 0;
            }
        }
    }
}
