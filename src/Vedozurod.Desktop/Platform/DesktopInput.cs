using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Turns the mouse into finger 0 and the pointer, arrow keys / WASD / Space into swipes (a touch
/// that begins at the screen centre and ends 120 px away on the next frame), and typing into text
/// for the focused field. Screen positions go out with the origin at the bottom-left, Y up.
/// </summary>
internal sealed class DesktopInput
{
    private const float SwipePixels = 120f;

    private static readonly (KeyboardKey Key, Vector2 Direction)[] SwipeKeys =
    {
        (KeyboardKey.Up, new(0, 1)), (KeyboardKey.W, new(0, 1)), (KeyboardKey.Space, new(0, 1)),
        (KeyboardKey.Down, new(0, -1)), (KeyboardKey.S, new(0, -1)),
        (KeyboardKey.Left, new(-1, 0)), (KeyboardKey.A, new(-1, 0)),
        (KeyboardKey.Right, new(1, 0)), (KeyboardKey.D, new(1, 0)),
    };

    private readonly Queue<Vector2> _pendingSwipes = new();
    private Vector2 _swipeDirection;
    private int _swipeStage; // 0 idle, 1 began sent, end due
    private Vector2 _lastMouse;

    public void Poll(GameRuntime runtime)
    {
        var input = runtime.Input;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        input.ScreenSize = new Vector2(w, h);

        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, h - raw.Y);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueueTouch(new Touch(0, mouse, TouchPhase.Began));
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueueTouch(new Touch(0, mouse, TouchPhase.Ended));
        else if (held) input.QueueTouch(new Touch(0, mouse, mouse == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved));
        input.QueuePointer(mouse, held);
        _lastMouse = mouse;

        // While a text field has the keyboard, keys are typing, not swipes.
        bool typing = runtime.Ui.Focused != null;
        foreach (var (key, dir) in SwipeKeys)
            if (!typing && Raylib.IsKeyPressed(key)) _pendingSwipes.Enqueue(dir);
        StepSwipe(input, new Vector2(w, h) * 0.5f, fingerId: held ? 1 : 0);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.QueueText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.QueueBackspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) input.QueueTab();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.QueueSubmit();
    }

    private void StepSwipe(InputState input, Vector2 centre, int fingerId)
    {
        if (_swipeStage == 1)
        {
            input.QueueTouch(new Touch(fingerId, centre + _swipeDirection * SwipePixels, TouchPhase.Ended));
            _swipeStage = 0;
            return;
        }
        if (_pendingSwipes.Count == 0) return;
        _swipeDirection = _pendingSwipes.Dequeue();
        input.QueueTouch(new Touch(fingerId, centre, TouchPhase.Began));
        _swipeStage = 1;
    }
}
