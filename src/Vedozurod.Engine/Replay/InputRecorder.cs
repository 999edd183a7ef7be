using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// Records what enters the frame loop: each frame's duration (rounded to whole ticks, carrying the
/// remainder; the frame then runs on the rounded value) and the input events the frame committed
/// (all but the mouse wheel, which only scrolls menus),
/// with positions on a quarter-pixel grid and the stick on 1/1024 steps, so what the game sees is
/// exactly what is stored. Attach it as <see cref="GameRuntime.Recorder"/> and call <see cref="Begin"/>
/// where the stretch starts; storage grows by doubling, so recording allocates rarely, never per frame.
/// </summary>
public sealed class InputRecorder
{
    /// <summary>About three hours at 60 frames a second; past that the recorder stops.</summary>
    public const int MaxFrames = 650_000;
    public const int MaxInputs = 2_000_000;
    public const float PositionGrid = 4f, StickGrid = 1024f;

    private ushort[] _ticks = new ushort[8192];
    private RecordedInput[] _inputs = new RecordedInput[4096];
    private int _frames, _inputCount;
    private double _carry;
    private int _seed;
    private int[] _setup = [];
    private ClockState _clock;
    private InputEvent[] _start = [];

    public bool IsRecording { get; private set; }
    /// <summary>Frames recorded since <see cref="Begin"/>.</summary>
    public int FrameCount => _frames;
    /// <summary>True when the recording hit its size limit and stopped early.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Starts a new recording from the runtime's present clock and input state.</summary>
    public void Begin(GameRuntime runtime, int seed, ReadOnlySpan<int> setup)
    {
        _frames = 0;
        _inputCount = 0;
        _carry = 0;
        _seed = seed;
        _setup = setup.ToArray();
        _clock = runtime.CaptureClock();
        _start = StartState(runtime.Input);
        Overflowed = false;
        IsRecording = true;
    }

    public void Stop() => IsRecording = false;

    /// <summary>
    /// Replaces the recording's setup values, and its seed when <paramref name="seed"/> is given: for a host that learns
    /// them after <see cref="Begin"/>. A new seed only replays exactly when nothing drew on the old one meanwhile.
    /// </summary>
    public void Amend(ReadOnlySpan<int> setup, int? seed = null)
    {
        if (!IsRecording) return;
        _setup = setup.ToArray();
        if (seed is int s) _seed = s;
    }

    /// <summary>The frame's duration on whole ticks; the caller runs the frame on what this returns.</summary>
    internal float TakeFrame(float deltaSeconds)
    {
        if (_frames >= MaxFrames) { Overflow(); return deltaSeconds; }
        double exact = deltaSeconds + _carry;
        long ticks = Math.Clamp((long)Math.Round(exact * InputRecording.TicksPerSecond, MidpointRounding.ToEven), 0, ushort.MaxValue);
        _carry = exact - ticks / (double)InputRecording.TicksPerSecond;
        if (_frames == _ticks.Length) Array.Resize(ref _ticks, _ticks.Length * 2);
        _ticks[_frames++] = (ushort)ticks;
        return InputRecording.TickSeconds((int)ticks);
    }

    /// <summary>Notes the events the frame committed; called right after the commit.</summary>
    internal void Capture(ReadOnlySpan<InputEvent> events)
    {
        int frame = _frames - 1;
        foreach (var e in events)
        {
            if (e.Kind == InputEventKind.Wheel) continue; // scrolls a menu's text, never a run
            if (_inputCount >= MaxInputs) { Overflow(); return; }
            if (_inputCount == _inputs.Length) Array.Resize(ref _inputs, _inputs.Length * 2);
            _inputs[_inputCount++] = new RecordedInput(frame, e);
        }
    }

    /// <summary>A copy of everything recorded so far; recording goes on.</summary>
    public InputRecording Snapshot() => new()
    {
        Seed = _seed,
        Setup = (int[])_setup.Clone(),
        Clock = _clock,
        StartInput = (InputEvent[])_start.Clone(),
        FrameTicks = _ticks.AsSpan(0, _frames).ToArray(),
        Inputs = _inputs.AsSpan(0, _inputCount).ToArray(),
    };

    /// <summary>An event as the recording can hold it: positions and axes on their grids, sizes in whole pixels.</summary>
    public static InputEvent Quantize(in InputEvent e) => e.Kind switch
    {
        InputEventKind.Touch or InputEventKind.Pointer => e with { Position = Grid(e.Position, PositionGrid, 1_000_000f) },
        InputEventKind.Stick => e with { Position = Grid(e.Position, StickGrid, 1f) },
        InputEventKind.Resize => e with { Position = Grid(e.Position, 1f, 16384f, min: 1f) },
        _ => e,
    };

    // The input state a fresh runtime needs to match this one: screen, pointer, the device last used,
    // held keys and buttons, stick, focus.
    private static InputEvent[] StartState(InputState input)
    {
        var list = new List<InputEvent>
        {
            Quantize(InputEvent.ForResize(input.ScreenSize)),
            Quantize(InputEvent.ForPointer(input.PointerPosition, input.PointerHeld)),
        };
        foreach (Key k in Enum.GetValues<Key>()) if (input.KeyHeld(k)) list.Add(InputEvent.ForKey(k, true));
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>()) if (input.GamepadHeld(b)) list.Add(InputEvent.ForGamepad(b, true));
        if (input.Stick != Vector2.Zero) list.Add(Quantize(InputEvent.ForStick(input.Stick)));
        if (!input.HasFocus) list.Add(InputEvent.ForFocus(false));
        AddLastDevice(list, input);
        return list.ToArray();
    }

    // The screens name the keys of the device last used. Last in the list, a source that means no
    // button carries it over: tapped, or let go and pressed again when it is held.
    private static void AddLastDevice(List<InputEvent> list, InputState input)
    {
        switch (input.LastDevice)
        {
            case InputDevice.Keyboard:
                bool key = input.KeyHeld(Key.Backspace);
                list.Add(InputEvent.ForKey(Key.Backspace, !key));
                list.Add(InputEvent.ForKey(Key.Backspace, key));
                break;
            case InputDevice.Gamepad:
                bool pad = input.GamepadHeld(GamepadButton.Select);
                list.Add(InputEvent.ForGamepad(GamepadButton.Select, !pad));
                list.Add(InputEvent.ForGamepad(GamepadButton.Select, pad));
                break;
            default:
                list.Add(Quantize(InputEvent.ForTouch(new Touch(0, input.PointerPosition, TouchPhase.Canceled))));
                break;
        }
    }

    private void Overflow()
    {
        Overflowed = true;
        IsRecording = false;
    }

    private static Vector2 Grid(Vector2 v, float grid, float limit, float min = float.NaN)
    {
        float lo = float.IsNaN(min) ? -limit : min;
        float x = float.IsFinite(v.X) ? Math.Clamp(MathF.Round(v.X * grid) / grid, lo, limit) : 0f;
        float y = float.IsFinite(v.Y) ? Math.Clamp(MathF.Round(v.Y * grid) / grid, lo, limit) : 0f;
        return new Vector2(x, y);
    }
}
