using System.Numerics;

namespace Vedozurod.Engine;

public enum InputEventKind : byte
{
    /// <summary>A finger: <see cref="InputEvent.Code"/> is the finger id, <see cref="InputEvent.Phase"/> its phase.</summary>
    Touch,
    /// <summary>The primary pointer moved or its button changed: <see cref="InputEvent.Down"/> is held.</summary>
    Pointer,
    /// <summary>One typed UTF-16 unit in <see cref="InputEvent.Code"/>.</summary>
    Text,
    Backspace,
    Submit,
    Tab,
    /// <summary>A keyboard key (<see cref="Engine.Key"/> in <see cref="InputEvent.Code"/>) went down or up.</summary>
    Key,
    /// <summary>A gamepad button (<see cref="GamepadButton"/> in <see cref="InputEvent.Code"/>) went down or up.</summary>
    Gamepad,
    /// <summary>The left stick's new position in <see cref="InputEvent.Position"/>, each axis −1..1, Y up.</summary>
    Stick,
    /// <summary>The window gained (<see cref="InputEvent.Down"/>) or lost the keyboard focus.</summary>
    Focus,
    /// <summary>The screen's new size in pixels in <see cref="InputEvent.Position"/>.</summary>
    Resize,
    /// <summary>The mouse wheel turned by <see cref="InputEvent.Position"/>.Y notches (up positive). Only menus read it, so recordings leave it out.</summary>
    Wheel,
}

/// <summary>
/// One thing a host reported. Every kind of input reaches the game as these, in the order the host
/// queued them, through <see cref="InputState"/>: recording them per frame records everything the game sees.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position, bool Down, TouchPhase Phase)
{
    public static InputEvent ForTouch(Touch t) => new(InputEventKind.Touch, t.FingerId, t.Position, false, t.Phase);
    public static InputEvent ForPointer(Vector2 position, bool held) => new(InputEventKind.Pointer, 0, position, held, default);
    public static InputEvent ForText(char c) => new(InputEventKind.Text, c, default, false, default);
    public static InputEvent ForKey(Key key, bool down) => new(InputEventKind.Key, (int)key, default, down, default);
    public static InputEvent ForGamepad(GamepadButton button, bool down) => new(InputEventKind.Gamepad, (int)button, default, down, default);
    public static InputEvent ForStick(Vector2 axes) => new(InputEventKind.Stick, 0, axes, false, default);
    public static InputEvent ForFocus(bool focused) => new(InputEventKind.Focus, 0, default, focused, default);
    public static InputEvent ForResize(Vector2 size) => new(InputEventKind.Resize, 0, size, false, default);
    public static InputEvent ForWheel(float notches) => new(InputEventKind.Wheel, 0, new Vector2(0, notches), false, default);
    public static InputEvent Of(InputEventKind kind) => new(kind, 0, default, false, default);

    public Touch AsTouch() => new(Code, Position, Phase);
}
