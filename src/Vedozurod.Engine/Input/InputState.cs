using System.Numerics;
using System.Runtime.InteropServices;

namespace Vedozurod.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>What a player plays with: a finger or the mouse (swipes), the keyboard, a gamepad.</summary>
public enum InputDevice { Touch, Keyboard, Gamepad }

/// <summary>One finger on the screen; position in pixels, origin bottom-left, Y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Input of the current frame. Hosts queue <see cref="InputEvent"/>s before a frame; the frame loop
/// commits them at its start, in order, so every component sees the same input all frame and a press
/// and release that both fall inside one frame still count as a press.
/// Everything passes through <see cref="Queue"/> and is listed in <see cref="FrameEvents"/>.
/// </summary>
public sealed class InputState
{
    /// <summary>The stick counts as a direction beyond this, and lets go of it below <see cref="StickRelease"/>.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    private readonly List<InputEvent> _next = new(16);
    private readonly List<InputEvent> _frame = new(16);
    private readonly List<Touch> _touches = new(4);
    private readonly System.Text.StringBuilder _typed = new();
    private readonly bool[] _keys = new bool[ButtonMap.KeyCount];
    private readonly bool[] _pads = new bool[ButtonMap.PadCount];
    private readonly bool[] _keyCounted = new bool[ButtonMap.KeyCount];
    private readonly bool[] _stick = new bool[4];
    private readonly int[] _sources = new int[ButtonMap.ButtonCount]; // how many sources hold each button
    private bool _pointerHeld;
    private int _pressed, _held, _released;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Every event committed for this frame, in the order the host queued them.</summary>
    public ReadOnlySpan<InputEvent> FrameEvents => CollectionsMarshal.AsSpan(_frame);

    /// <summary>Primary pointer (left mouse button, or the first finger), in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down this frame (it may already be up again).</summary>
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Characters typed this frame, for the focused text field.</summary>
    public string TypedText { get; private set; } = "";
    public int Backspaces { get; private set; }
    public bool SubmitPressed { get; private set; }
    public bool TabPressed { get; private set; }

    /// <summary>The window has the keyboard focus (hosts without windows always do).</summary>
    public bool HasFocus { get; private set; } = true;
    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>Notches the mouse wheel turned this frame, up positive.</summary>
    public float Wheel { get; private set; }

    /// <summary>The left stick, each axis −1..1, Y up.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>
    /// What the player last pressed with: a touch or a mouse press, a key or typing, a gamepad button
    /// or the stick pushed past <see cref="StickPress"/>. Moving the mouse or letting go changes nothing.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Screen size in pixels; UI scaling and origin flips use it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>A source of the button went down this frame (a press released in the same frame counts).</summary>
    public bool Pressed(InputButton b) => (_pressed & (1 << (int)b)) != 0;
    /// <summary>Some source of the button is down at the end of this frame's input.</summary>
    public bool Held(InputButton b) => (_held & (1 << (int)b)) != 0;
    /// <summary>The button let go this frame.</summary>
    public bool Released(InputButton b) => (_released & (1 << (int)b)) != 0;

    public bool KeyHeld(Key k) => _keys[(int)k];
    public bool GamepadHeld(GamepadButton b) => _pads[(int)b];

    public void Queue(in InputEvent e) => _next.Add(e);

    /// <summary>Events queued for the next frame so far (a host can tell its own input from a script's).</summary>
    public int QueuedCount => _next.Count;

    /// <summary>Forgets the events queued for the next frame.</summary>
    internal void DropQueued() => _next.Clear();

    /// <summary>
    /// Back to a fresh runtime's input (nothing held, queued or typed, the focus on, no device used yet),
    /// keeping the screen size: a recording's start events describe the input against that state.
    /// </summary>
    internal void Reset()
    {
        _next.Clear();
        _frame.Clear();
        _touches.Clear();
        _typed.Clear();
        Array.Clear(_keys);
        Array.Clear(_pads);
        Array.Clear(_keyCounted);
        Array.Clear(_stick);
        Array.Clear(_sources);
        _pointerHeld = false;
        _pressed = _held = _released = 0;
        PointerPosition = default;
        PointerHeld = PointerDown = PointerUp = SubmitPressed = TabPressed = FocusLost = false;
        TypedText = "";
        Backspaces = 0;
        HasFocus = true;
        Wheel = 0f;
        Stick = default;
        LastDevice = default;
    }

    public void QueueTouch(Touch t) => Queue(InputEvent.ForTouch(t));
    public void QueuePointer(Vector2 position, bool held) => Queue(InputEvent.ForPointer(position, held));
    public void QueueText(string text)
    {
        foreach (char c in text) Queue(InputEvent.ForText(c));
    }
    public void QueueBackspace() => Queue(InputEvent.Of(InputEventKind.Backspace));
    public void QueueSubmit() => Queue(InputEvent.Of(InputEventKind.Submit));
    public void QueueTab() => Queue(InputEvent.Of(InputEventKind.Tab));
    public void QueueKey(Key key, bool down) => Queue(InputEvent.ForKey(key, down));
    public void QueueGamepad(GamepadButton button, bool down) => Queue(InputEvent.ForGamepad(button, down));
    public void QueueStick(Vector2 axes) => Queue(InputEvent.ForStick(axes));
    public void QueueFocus(bool focused) => Queue(InputEvent.ForFocus(focused));
    public void QueueWheel(float notches) => Queue(InputEvent.ForWheel(notches));

    /// <param name="textEntry">A text field has the keyboard: letter keys type and mean no button.</param>
    /// <summary>Commits queued events outside a frame, so a replay starts from the recorded input state.</summary>
    internal void Prime()
    {
        BeginFrame(textEntry: false);
        _frame.Clear();
        _pressed = _released = 0;
        PointerDown = PointerUp = FocusLost = false;
        Wheel = 0f;
    }

    /// <param name="recorder">When recording: positions are put on its grid before the frame sees them, and it notes the frame's events.</param>
    internal void BeginFrame(bool textEntry, InputRecorder? recorder = null)
    {
        _frame.Clear();
        _frame.AddRange(_next);
        _next.Clear();
        if (recorder != null)
            for (int i = 0; i < _frame.Count; i++) _frame[i] = InputRecorder.Quantize(_frame[i]);
        _touches.Clear();
        _typed.Clear();
        PointerDown = PointerUp = SubmitPressed = TabPressed = FocusLost = false;
        Backspaces = 0;
        Wheel = 0f;
        int before = _held;
        _pressed = 0;
        _released = 0;

        for (int i = 0; i < _frame.Count; i++) Apply(_frame[i], textEntry);

        PointerHeld = _pointerHeld;
        TypedText = _typed.Length > 0 ? _typed.ToString() : "";
        _held = HeldMask();
        _released |= (before | _pressed) & ~_held;
        recorder?.Capture(FrameEvents);
    }

    private void Apply(in InputEvent e, bool textEntry)
    {
        switch (e.Kind)
        {
            case InputEventKind.Touch:
                _touches.Add(e.AsTouch());
                LastDevice = InputDevice.Touch;
                break;
            case InputEventKind.Pointer:
                PointerPosition = e.Position;
                if (e.Down && !_pointerHeld) { PointerDown = true; LastDevice = InputDevice.Touch; }
                if (!e.Down && _pointerHeld) PointerUp = true;
                _pointerHeld = e.Down;
                break;
            case InputEventKind.Text: _typed.Append((char)e.Code); LastDevice = InputDevice.Keyboard; break;
            case InputEventKind.Backspace: Backspaces++; break;
            case InputEventKind.Submit: SubmitPressed = true; break;
            case InputEventKind.Tab: TabPressed = true; break;
            case InputEventKind.Key:
                if ((uint)e.Code >= (uint)_keys.Length || e.Down == _keys[e.Code]) break;
                _keys[e.Code] = e.Down;
                if (e.Down) LastDevice = InputDevice.Keyboard;
                if (e.Down) _keyCounted[e.Code] = !(textEntry && ButtonMap.Typable[e.Code]);
                if (_keyCounted[e.Code]) Source(ButtonMap.Keys[e.Code], e.Down);
                break;
            case InputEventKind.Gamepad:
                if ((uint)e.Code >= (uint)_pads.Length || e.Down == _pads[e.Code]) break;
                _pads[e.Code] = e.Down;
                if (e.Down) LastDevice = InputDevice.Gamepad;
                Source(ButtonMap.Pads[e.Code], e.Down);
                break;
            case InputEventKind.Stick: ApplyStick(e.Position); break;
            case InputEventKind.Focus:
                if (!e.Down && HasFocus) FocusLost = true;
                HasFocus = e.Down;
                break;
            case InputEventKind.Resize: ScreenSize = e.Position; break;
            case InputEventKind.Wheel:
                if (float.IsFinite(e.Position.Y)) Wheel += Math.Clamp(e.Position.Y, -100f, 100f);
                break;
        }
    }

    private void ApplyStick(Vector2 axes)
    {
        if (!float.IsFinite(axes.X) || !float.IsFinite(axes.Y)) axes = Vector2.Zero;
        Stick = axes;
        // The dominant axis only, so a diagonal push is one direction, not two.
        bool vertical = MathF.Abs(axes.Y) > MathF.Abs(axes.X);
        SetStick(0, vertical ? axes.Y : 0f);
        SetStick(1, vertical ? -axes.Y : 0f);
        SetStick(2, vertical ? 0f : -axes.X);
        SetStick(3, vertical ? 0f : axes.X);
    }

    private void SetStick(int dir, float amount)
    {
        bool held = _stick[dir] ? amount > StickRelease : amount > StickPress;
        if (held == _stick[dir]) return;
        _stick[dir] = held;
        if (held) LastDevice = InputDevice.Gamepad;
        Source(ButtonMap.Stick[dir], held);
    }

    // A button is pressed when its first source goes down and held until its last source lets go.
    private void Source(int mask, bool down)
    {
        for (int b = 0; b < _sources.Length; b++)
        {
            if ((mask & (1 << b)) == 0) continue;
            if (down)
            {
                if (_sources[b]++ == 0) _pressed |= 1 << b;
            }
            else if (_sources[b] > 0) _sources[b]--;
        }
    }

    private int HeldMask()
    {
        int m = 0;
        for (int b = 0; b < _sources.Length; b++)
            if (_sources[b] > 0) m |= 1 << b;
        return m;
    }
}
