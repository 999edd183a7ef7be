/*
 * Checks that recorded input replays to identical frames, that a replay takes over the recorded
 * input state, and that damaged recordings are refused. RecordLive plays a menu and then a run
 * with uneven frames and mixed input, while Witness writes down what game code sees. The recording
 * goes through its binary form, is replayed in another runtime, and the two lists of lines are
 * compared.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public sealed class RecordingTests
{
    /// <summary>Notes what it saw each frame: time, random draws, touches, pointer and typed text.</summary>
    private sealed class Witness : Component
    {
        /// <summary>
        /// Static, so live run and replays write to the same list: each run clears it after its
        /// load, and the live lines are copied before a replay clears them.
        /// </summary>
        public static List<string> Seen = new();

        protected internal override void Update()
        {
            // The R format keeps times exact, so tiny drifts show. The random draw moves the
            // generator on each frame, so a wrong seed or an extra draw changes later lines.
            // DeltaTime must stay the third field, because a test picks it by splitting at spaces.
            var line = $"{Input.Held(InputButton.Right)} {Time.Time:R} {Time.DeltaTime:R} {Random.Range(0, 1000)} {Input.PointerPosition} {Input.PointerDown} {Input.TypedText} {Input.Held(InputButton.Left)} {Input.Stick} {Input.LastDevice}";
            for (int i = 0; i < Input.TouchCount; i++) line += $" {Input.GetTouch(i)}";
            Seen.Add(line);
        }

        protected internal override void FixedUpdate() => Seen.Add($"fixed {Time.Time:R}");
    }

    private static GameRuntime Runtime() => TestScenes.Runtime(
        ("menu", _ => { }),
        ("run", rt => new GameObject(rt, "w").AddComponent<Witness>()));

    private static (InputRecording recording, List<string> seen) RecordLive()
    {
        var rt = Runtime();
        var recorder = new InputRecorder();
        rt.Recorder = recorder;
        // The generator is seeded and the recorder started with the same seed as the load begins,
        // before the first recorded frame.
        rt.Scenes.Loading += index => { if (index == 1) { rt.Random.Seed(99); recorder.Begin(rt, 99, [4, 2]); } };
        rt.Scenes.LoadImmediately(0);
        var random = new Random(5);
        // These uneven menu frames leave the clock at an odd value before recording begins. The
        // replay never runs them and must still give the same lines.
        for (int i = 0; i < 37; i++) rt.Frame(0.013f + (float)random.NextDouble() * 0.01f);
        // Held across the load: the replay must start with it held too.
        rt.Input.QueueKey(Key.Right, true);
        rt.Input.QueuePointer(new Vector2(10.3f, 20.6f), true);
        rt.Scenes.LoadScene(1);
        // The requested load happens within this frame, so clearing afterwards leaves the lines of
        // exactly the 300 frames that follow.
        rt.Frame(0.0171f);
        Witness.Seen.Clear();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector2(100.3f + i, 200.1f - i * 0.5f);
            // Touches begin at multiples of 14 and end 7 frames later, in step with the pointer,
            // which is down for the first 7 of each 14 frames.
            if (i % 7 == 0) rt.Input.QueueTouch(new Touch(0, at, i % 14 == 0 ? TouchPhase.Began : TouchPhase.Ended));
            rt.Input.QueuePointer(at, i % 14 < 7);
            if (i == 50) rt.Input.QueueText("ş");
            if (i == 120) rt.Input.Queue(InputEvent.ForResize(new Vector2(600, 900)));
            if (i == 130) rt.Input.QueueKey(Key.Left, true);
            if (i == 140) rt.Input.QueueStick(new Vector2(0.77f, 0.1f));
            // Each fiftieth frame lasts 0.09 s; the others vary by up to a millisecond around 1/60
            // s.
            rt.Frame(i % 50 == 0 ? 0.09f : 1f / 60f + (float)(random.NextDouble() - 0.5) * 0.002f);
        }
        return (recorder.Snapshot(), new List<string>(Witness.Seen));
    }

    [Fact]
    public void ARecordedStretchPlaysBackFrameForFrameThroughItsBinaryForm()
    {
        var (recording, live) = RecordLive();
        Assert.Equal(300, recording.FrameCount);
        Assert.Equal([4, 2], recording.Setup);
        // The live frames ran on whole ticks; the remainder is carried, so the total time is kept.
        Assert.All(live.Where(l => !l.StartsWith("fixed")), l => Assert.Equal(0, float.Parse(l.Split(' ')[2]) * InputRecording.TicksPerSecond % 1, 2));

        Assert.True(RecordingCodec.TryRead(RecordingCodec.Write(recording), out var read, out var reason), reason);
        var rt = Runtime();
        var source = new ReplaySource(read!);
        source.Begin(rt);
        rt.Scenes.LoadImmediately(1);
        Witness.Seen.Clear();
        while (source.Step(rt)) { }
        Assert.Equal(live, Witness.Seen);
        Assert.Equal(new Vector2(600, 900), rt.Input.ScreenSize);

        // Again in the runtime that just played it, which ends with other keys held, the stick pushed and another screen.
        source = new ReplaySource(read!);
        source.Begin(rt);
        rt.Scenes.LoadImmediately(1);
        Witness.Seen.Clear();
        while (source.Step(rt)) { }
        Assert.Equal(live, Witness.Seen);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, InputDevice.Touch, false)]
    [InlineData(InputDevice.Keyboard, InputDevice.Gamepad, true)]
    [InlineData(InputDevice.Gamepad, InputDevice.Keyboard, true)]
    [InlineData(InputDevice.Touch, InputDevice.Gamepad, false)]
    public void AReplayStartsWithTheDeviceLastUsedAndNothingPressed(InputDevice live, InputDevice replayerBefore, bool holdTheCarrier)
    {
        static void Use(GameRuntime rt, InputDevice d, bool hold)
        {
            // Backspace and Select mark their device as used without holding any game button,
            // which the last loop of the test relies on. A pointer press stands for Touch.
            rt.Input.Queue(d switch
            {
                InputDevice.Keyboard => InputEvent.ForKey(Key.Backspace, true),
                InputDevice.Gamepad => InputEvent.ForGamepad(GamepadButton.Select, true),
                _ => InputEvent.ForPointer(new Vector2(30, 30), true),
            });
            rt.Frame(0.016f);
            if (hold) return;
            rt.Input.Queue(d switch
            {
                InputDevice.Keyboard => InputEvent.ForKey(Key.Backspace, false),
                InputDevice.Gamepad => InputEvent.ForGamepad(GamepadButton.Select, false),
                _ => InputEvent.ForPointer(new Vector2(30, 30), false),
            });
            rt.Frame(0.016f);
        }

        var rt = Runtime();
        rt.Scenes.LoadImmediately(0);
        Use(rt, live, holdTheCarrier);
        var recorder = new InputRecorder();
        rt.Recorder = recorder;
        recorder.Begin(rt, 1, []);
        rt.Frame(0.016f);
        Assert.True(RecordingCodec.TryRead(RecordingCodec.Write(recorder.Snapshot()), out var read, out var reason), reason);

        var other = Runtime();
        other.Scenes.LoadImmediately(0);
        // The second runtime has used another device first, so Begin has to overwrite that state;
        // no replay step is run before the checks.
        Use(other, replayerBefore, hold: false);
        new ReplaySource(read!).Begin(other);
        Assert.Equal(live, other.Input.LastDevice);
        Assert.Equal(rt.Input.KeyHeld(Key.Backspace), other.Input.KeyHeld(Key.Backspace));
        Assert.Equal(rt.Input.GamepadHeld(GamepadButton.Select), other.Input.GamepadHeld(GamepadButton.Select));
        Assert.Equal(rt.Input.PointerHeld, other.Input.PointerHeld);
        foreach (var b in Enum.GetValues<InputButton>()) Assert.False(other.Input.Held(b));
    }

    [Fact]
    public void DamagedDataIsRefusedWithAReasonNeverAnException()
    {
        var good = RecordingCodec.Write(RecordLive().recording);
        // Patches at fixed offsets hit the version (4), flag (5), body length (6) and checksum
        // (14). Adding 1 or XOR with a nonzero value always alters the byte, even when 255 wraps
        // to 0.
        var cases = new List<(string name, byte[] data)>
        {
            ("empty", []),
            ("garbage", Enumerable.Range(0, 400).Select(i => (byte)(i * 37 + 11)).ToArray()),
            ("trailing byte", [.. good, 0]),
            ("other version", Patch(good, 4, 9)),
            ("flag", Patch(good, 5, 1)),
            ("body length", Patch(good, 6, (byte)(good[6] + 1))),
            ("checksum", Patch(good, 14, (byte)(good[14] ^ 1))),
            ("packed byte", Patch(good, good.Length / 2, (byte)(good[good.Length / 2] ^ 0x5A))),
        };
        // About sixty cuts spread over the data, from nothing up to just short of the full length;
        // a 6000-byte recording is cut at each 100.
        for (int cut = 0; cut < good.Length; cut += Math.Max(1, good.Length / 60)) cases.Add(($"cut at {cut}", good[..cut]));
        foreach (var (name, data) in cases)
        {
            Assert.False(RecordingCodec.TryRead(data, out var r, out var reason), name);
            Assert.Null(r);
            Assert.False(string.IsNullOrWhiteSpace(reason), name);
        }
        // The version can still be read from data that TryRead refuses.
        Assert.Equal((byte)9, RecordingCodec.VersionOf(Patch(good, 4, 9)));
    }

    private static byte[] Patch(byte[] data, int at, byte value)
    {
        // Works on a copy, so the good data stays intact for the cases that follow.
        var copy = (byte[])data.Clone();
        copy[at] = value;
        return copy;
    }
}
