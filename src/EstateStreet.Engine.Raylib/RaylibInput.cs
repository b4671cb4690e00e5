using System.Numerics;
using System.Text;
using Raylib_cs;

namespace EstateStreet.Engine.Raylib;

/// <summary>Reads the mouse (or touch), the wheel and the keyboard once a frame and hands them to the event system.</summary>
public sealed class RaylibInput(EventSystem events)
{
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPointer = new(float.NaN);
    private bool _down;

    /// <summary>True in a frame where the player pressed F12.</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>Reads this frame's input; call once before each step of the loop.</summary>
    public void Poll()
    {
        var touching = Raylib_cs.Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib_cs.Raylib.GetTouchPosition(0) : Raylib_cs.Raylib.GetMousePosition();
        if (position != _lastPointer)
        {
            events.PointerMove(position);
            _lastPointer = position;
        }

        // Press and release edges, not the held state: a quick click can begin and end within one frame.
        var pressedNow = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left) || (touching && !_down);
        var releasedNow = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left) || (!touching && _down && !Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        if (pressedNow && !_down)
        {
            events.PointerDown(position);
            _down = true;
        }

        if (releasedNow && _down)
        {
            events.PointerUp(position);
            _down = false;
        }

        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            events.Scroll(position, new Vector2(0, wheel));
        }

        _typed.Clear();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }

        if (_typed.Length > 0)
        {
            events.TypeText(_typed.ToString());
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            events.Backspace();
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            events.Submit();
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            events.FocusNext(backwards: Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift));
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            events.Activate();
        }

        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            events.Back();
        }

        ScreenshotRequested = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F12);
    }
}
