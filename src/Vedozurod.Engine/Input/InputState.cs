using System.Numerics;

namespace Vedozurod.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in pixels, origin bottom-left, Y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Input of the current frame. Hosts queue touches, pointer state and typed text before a frame;
/// the frame loop commits them at its start so every component sees the same input all frame.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(4);
    private readonly List<Touch> _nextTouches = new(4);
    private readonly System.Text.StringBuilder _nextTyped = new();
    private bool _nextPointerHeld;
    private Vector2 _nextPointer;
    private bool _pointerHeldPrev;
    private int _nextBackspaces;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Primary pointer (left mouse button, or the first finger), in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Characters typed this frame, for the focused text field.</summary>
    public string TypedText { get; private set; } = "";
    public int Backspaces { get; private set; }
    public bool SubmitPressed { get; private set; }
    public bool TabPressed { get; private set; }
    private bool _nextSubmit, _nextTab;

    /// <summary>Screen size in pixels; UI scaling and origin flips use it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void QueueTouch(Touch t) => _nextTouches.Add(t);

    public void QueuePointer(Vector2 position, bool held)
    {
        _nextPointer = position;
        _nextPointerHeld = held;
    }

    public void QueueText(string text) => _nextTyped.Append(text);
    public void QueueBackspace() => _nextBackspaces++;
    public void QueueSubmit() => _nextSubmit = true;
    public void QueueTab() => _nextTab = true;

    internal void BeginFrame()
    {
        _touches.Clear();
        _touches.AddRange(_nextTouches);
        _nextTouches.Clear();
        PointerPosition = _nextPointer;
        PointerHeld = _nextPointerHeld;
        PointerDown = PointerHeld && !_pointerHeldPrev;
        PointerUp = !PointerHeld && _pointerHeldPrev;
        _pointerHeldPrev = PointerHeld;
        TypedText = _nextTyped.Length > 0 ? _nextTyped.ToString() : "";
        _nextTyped.Clear();
        Backspaces = _nextBackspaces; _nextBackspaces = 0;
        SubmitPressed = _nextSubmit; _nextSubmit = false;
        TabPressed = _nextTab; _nextTab = false;
    }
}
