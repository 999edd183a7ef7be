using System.Numerics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// Feeds the window's input to the engine's input layer, once a frame, as events: the mouse as
/// finger 0 and the pointer, the keys the game knows, the first gamepad's buttons and left stick,
/// typing for the focused field, the window's focus and size. Screen positions go out with the
/// origin at the bottom-left, Y up.
/// </summary>
internal sealed class DesktopInput
{
    private const int Pad = 0;
    // Below this a stick change means nothing to the lanes; fewer events keep recordings small.
    private const float StickNoise = 0.05f;

    private static readonly (KeyboardKey Raw, Key Key)[] Keys =
    {
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.P, Key.P), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace),
    };

    private static readonly (Raylib_cs.GamepadButton Raw, Engine.GamepadButton Button)[] Buttons =
    {
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.A),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.GamepadButton.X),
        (Raylib_cs.GamepadButton.RightFaceUp, Engine.GamepadButton.Y),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.GamepadButton.Select),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Engine.GamepadButton.RightShoulder),
    };

    private readonly bool[] _keyDown = new bool[Keys.Length];
    private readonly bool[] _padDown = new bool[Buttons.Length];
    private Vector2 _stick, _lastMouse, _size;
    private bool _mouseHeld;
    private bool? _focused;
    private bool _unseenPress;
    // The editing keys pressed this frame, from the press queue: a quick tap between two frames counts too.
    private int _backspaces, _tabs, _submits;

    /// <summary>The server's own count of clicks, for those too quick for the window library; may be null.</summary>
    public RawClickWatch? Clicks { get; init; }

    /// <summary>
    /// Off for a game that plays itself: another window taking the focus (a second game on the same
    /// screen, a notice) would pause a run that nobody is there to resume.
    /// </summary>
    public bool ReportFocus { get; init; } = true;

    public void Poll(GameRuntime runtime)
    {
        var input = runtime.Input;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != _size) { input.Queue(InputEvent.ForResize(size)); _size = size; }

        bool focused = Raylib.IsWindowFocused();
        // Only a change is news: a window that starts without focus (no window manager) is not a loss.
        if (ReportFocus && _focused is bool was && was != focused) input.QueueFocus(focused);
        _focused = focused;

        PollMouse(input, size.Y);
        PollKeys(input);
        if (Raylib.IsGamepadAvailable(Pad)) PollGamepad(input);
        else ReleaseGamepad(input);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.QueueText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _backspaces++;
        for (; _backspaces > 0; _backspaces--) input.QueueBackspace();
        for (; _tabs > 0; _tabs--) input.QueueTab();
        for (; _submits > 0; _submits--) input.QueueSubmit();
    }

    private void PollMouse(InputState input, float height)
    {
        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, height - raw.Y);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !_mouseHeld) input.QueueTouch(new Touch(0, mouse, TouchPhase.Began));
        else if (!held && _mouseHeld) input.QueueTouch(new Touch(0, mouse, TouchPhase.Ended));
        else if (held && mouse != _lastMouse) input.QueueTouch(new Touch(0, mouse, TouchPhase.Moved));
        else if (held) input.QueueTouch(new Touch(0, mouse, TouchPhase.Stationary));
        if (held != _mouseHeld || mouse != _lastMouse) input.QueuePointer(mouse, held);
        if (Clicks != null) CatchQuickClick(input, mouse, held);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueWheel(wheel);
        _mouseHeld = held;
        _lastMouse = mouse;
    }

    // A press and release that both fell between two polls of the window library left its state
    // unchanged; the server's raw events still show them, so the frame gets both, in order.
    private void CatchQuickClick(InputState input, Vector2 mouse, bool held)
    {
        Clicks!.Poll();
        if (held || _mouseHeld) { _unseenPress = false; return; } // the window library has this one
        if (Clicks.Presses > 0) _unseenPress = true;
        if (Clicks.Releases == 0 || !_unseenPress) return;
        _unseenPress = false;
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) return; // a click on another window
        input.QueueTouch(new Touch(0, mouse, TouchPhase.Began));
        input.QueuePointer(mouse, true);
        input.QueueTouch(new Touch(0, mouse, TouchPhase.Ended));
        input.QueuePointer(mouse, false);
    }

    private void PollKeys(InputState input)
    {
        // The press queue keeps a key that went down and up again between two polls; the key's
        // state alone would have lost it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Backspace: _backspaces++; break;
                case KeyboardKey.Tab: _tabs++; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: _submits++; break;
            }
            int i = IndexOf((KeyboardKey)k);
            if (i < 0) continue;
            if (_keyDown[i]) input.QueueKey(Keys[i].Key, false);
            input.QueueKey(Keys[i].Key, true);
            _keyDown[i] = true;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!_keyDown[i] || Raylib.IsKeyDown(Keys[i].Raw)) continue;
            input.QueueKey(Keys[i].Key, false);
            _keyDown[i] = false;
        }
    }

    private static int IndexOf(KeyboardKey raw)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i].Raw == raw) return i;
        return -1;
    }

    private void PollGamepad(InputState input)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(Pad, Buttons[i].Raw);
            if (down == _padDown[i]) continue;
            input.QueueGamepad(Buttons[i].Button, down);
            _padDown[i] = down;
        }
        // The window library's Y axis points down; ours points up.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (Vector2.Distance(stick, _stick) > StickNoise || (stick == Vector2.Zero && _stick != Vector2.Zero))
        {
            input.QueueStick(stick);
            _stick = stick;
        }
    }

    // A gamepad unplugged with a button held must not leave the button held.
    private void ReleaseGamepad(InputState input)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (!_padDown[i]) continue;
            input.QueueGamepad(Buttons[i].Button, false);
            _padDown[i] = false;
        }
        if (_stick != Vector2.Zero) { input.QueueStick(Vector2.Zero); _stick = Vector2.Zero; }
    }
}
