/*
 * Checks how raw events from keys, gamepad, stick, pointer and window focus turn into logical
 * buttons, and how Pressed, Held and Released change from frame to frame. Events are queued on the
 * runtime's input and take effect in the next Frame, so a test queues, runs a frame and then
 * reads. Pressed and Released are news of a single frame, while Held lasts until the release,
 * which is why several tests run further frames. Runtime gives a scene with one plain object; the
 * text field test builds its own with a canvas.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class InputLayerTests
{
    private static GameRuntime Runtime()
    {
        var rt = TestScenes.Runtime(("a", r => new GameObject(r, "x")));
        rt.Scenes.LoadImmediately(0);
        return rt;
    }

    /// <summary>
    /// Pairs an event with the full set of buttons it presses; the test also checks that the
    /// buttons not listed stay up. One source may press two, as the Up key gives Up and Jump. A
    /// stick acts on its stronger axis, so (-0.9, 0.2) gives Left alone, and (0.4, 0.1) is too weak
    /// to press anything.
    /// </summary>
    public static TheoryData<InputEvent, InputButton[]> Sources => new()
    {
        { InputEvent.ForKey(Key.Left, true), new[] { InputButton.Left } },
        { InputEvent.ForKey(Key.D, true), new[] { InputButton.Right } },
        { InputEvent.ForKey(Key.Up, true), new[] { InputButton.Up, InputButton.Jump } },
        { InputEvent.ForKey(Key.Space, true), new[] { InputButton.Jump } },
        { InputEvent.ForKey(Key.S, true), new[] { InputButton.Down, InputButton.Slide } },
        { InputEvent.ForKey(Key.Enter, true), new[] { InputButton.Confirm } },
        { InputEvent.ForKey(Key.Escape, true), new[] { InputButton.Back, InputButton.Pause } },
        { InputEvent.ForKey(Key.P, true), new[] { InputButton.Pause } },
        { InputEvent.ForKey(Key.Tab, true), new[] { InputButton.Tab } },
        { InputEvent.ForGamepad(GamepadButton.DpadLeft, true), new[] { InputButton.Left } },
        { InputEvent.ForGamepad(GamepadButton.DpadRight, true), new[] { InputButton.Right } },
        { InputEvent.ForGamepad(GamepadButton.A, true), new[] { InputButton.Confirm, InputButton.Jump } },
        { InputEvent.ForGamepad(GamepadButton.B, true), new[] { InputButton.Back, InputButton.Slide } },
        { InputEvent.ForGamepad(GamepadButton.Start, true), new[] { InputButton.Pause } },
        { InputEvent.ForStick(new Vector2(-0.9f, 0.2f)), new[] { InputButton.Left } },
        { InputEvent.ForStick(new Vector2(0.1f, 0.8f)), new[] { InputButton.Up, InputButton.Jump } },
        { InputEvent.ForStick(new Vector2(0.2f, -0.7f)), new[] { InputButton.Down, InputButton.Slide } },
        { InputEvent.ForStick(new Vector2(0.4f, 0.1f)), Array.Empty<InputButton>() },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void EachSourcePressesItsButtonsAndNoOthers(InputEvent e, InputButton[] expected)
    {
        var rt = Runtime();
        rt.Input.Queue(e);
        rt.Frame(0.016f);
        // Goes through the whole enum rather than the expected list, so an extra button pressed by
        // mistake fails too.
        foreach (var b in Enum.GetValues<InputButton>())
        {
            Assert.Equal(expected.Contains(b), rt.Input.Pressed(b));
            Assert.Equal(expected.Contains(b), rt.Input.Held(b));
        }
        Assert.Equal(new[] { e }, rt.Input.FrameEvents.ToArray());

        rt.Frame(0.016f); // a press is one frame's news; the hold stays
        Assert.Empty(rt.Input.FrameEvents.ToArray());
        foreach (var b in Enum.GetValues<InputButton>())
        {
            Assert.False(rt.Input.Pressed(b));
            Assert.Equal(expected.Contains(b), rt.Input.Held(b));
        }
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameStillCountsAndEveryEventIsListed()
    {
        var rt = Runtime();
        rt.Input.QueueKey(Key.Right, true);
        rt.Input.QueueKey(Key.Right, false);
        rt.Input.QueueGamepad(GamepadButton.A, true);
        rt.Input.QueueGamepad(GamepadButton.A, false);
        rt.Input.QueuePointer(new Vector2(5, 5), true);
        rt.Input.QueuePointer(new Vector2(5, 5), false);
        rt.Frame(0.016f);

        var input = rt.Input;
        // Inside one frame a button can be both pressed and released while not held, so code that
        // looks at Held alone would miss a quick tap.
        Assert.True(input.Pressed(InputButton.Right) && !input.Held(InputButton.Right) && input.Released(InputButton.Right));
        Assert.True(input.Pressed(InputButton.Jump) && input.Pressed(InputButton.Confirm));
        Assert.True(input.PointerDown && input.PointerUp && !input.PointerHeld);
        Assert.Equal(6, input.FrameEvents.Length);
        // Events keep the order they were queued in: index 1 is the release of Right, right after
        // its press.
        Assert.Equal(InputEvent.ForKey(Key.Right, false), input.FrameEvents[1]);
    }

    [Fact]
    public void AHeldSourceKeepsTheButtonUntilItsLastSourceLetsGo()
    {
        var rt = Runtime();
        var input = rt.Input;
        // The key and the d-pad both stand for Left. The button goes down with the first of them
        // and comes up with the last, so letting go of the key while the d-pad is down reports no
        // release.
        input.QueueKey(Key.Left, true);
        rt.Frame(0.016f);
        input.QueueGamepad(GamepadButton.DpadLeft, true);
        rt.Frame(0.016f);
        Assert.False(input.Pressed(InputButton.Left)); // already held by the key
        input.QueueKey(Key.Left, false);
        rt.Frame(0.016f);
        Assert.True(input.Held(InputButton.Left));
        Assert.False(input.Released(InputButton.Left));
        input.QueueGamepad(GamepadButton.DpadLeft, false);
        rt.Frame(0.016f);
        Assert.True(input.Released(InputButton.Left) && !input.Held(InputButton.Left));
    }

    [Fact]
    public void TheStickPressesOnceAndLetsGoOnlyWellBelowTheThreshold()
    {
        var rt = Runtime();
        var input = rt.Input;
        int presses = 0;
        // One value per frame, since Pressed lasts a single frame. Pressing and letting go use
        // different limits: 0.55 presses from rest while 0.35 still keeps an earlier press, so a
        // stick wavering around the pressing point doesn't fire repeatedly.
        foreach (float x in new[] { 0.6f, 0.45f, 0.7f, 0.35f, 0.2f, 0.55f })
        {
            input.QueueStick(new Vector2(x, 0f));
            rt.Frame(0.016f);
            if (input.Pressed(InputButton.Right)) presses++;
        }
        Assert.Equal(2, presses); // 0.6 presses; 0.45, 0.7, 0.35 hold; 0.2 lets go; 0.55 presses again
    }

    [Fact]
    public void LetterKeysTypeInsteadOfPressingButtonsWhileAFieldHasTheKeyboard()
    {
        var rt = TestScenes.Runtime(("a", r =>
        {
            var canvas = new GameObject(r, "c");
            canvas.AddComponent<Canvas>();
            new GameObject(r, "f", canvas.Transform).AddComponent<UIInputField>();
        }));
        rt.Scenes.LoadImmediately(0);
        // The focused field takes the keyboard: W and Space no longer act as Up and Jump, though
        // KeyHeld still reports the raw key.
        rt.Ui.SetFocus(rt.Scenes.Find("f")!.GetComponent<UIInputField>());
        rt.Input.QueueKey(Key.W, true);
        rt.Input.QueueKey(Key.Space, true);
        rt.Frame(0.016f);
        Assert.False(rt.Input.Pressed(InputButton.Up) || rt.Input.Pressed(InputButton.Jump) || rt.Input.Held(InputButton.Up));
        Assert.True(rt.Input.KeyHeld(Key.W));
        rt.Input.QueueKey(Key.Down, true);
        rt.Frame(0.016f);
        Assert.True(rt.Input.Pressed(InputButton.Down)); // the arrows still move the focus
        rt.Ui.SetFocus(null);
        // W has been down since the first frame, so it is let go and pressed again to make a new
        // press now that no field has the focus.
        rt.Input.QueueKey(Key.W, false);
        rt.Input.QueueKey(Key.W, true);
        rt.Frame(0.016f);
        Assert.True(rt.Input.Pressed(InputButton.Up));
    }

    [Fact]
    public void OnlyAFocusThatWasHeldCanBeLost()
    {
        var rt = Runtime();
        // A fresh runtime counts as focused, so this first loss is a real change. The second one
        // changes nothing and must not raise FocusLost again.
        rt.Input.QueueFocus(false);
        rt.Frame(0.016f);
        Assert.True(rt.Input.FocusLost);
        Assert.False(rt.Input.HasFocus);
        rt.Input.QueueFocus(false);
        rt.Frame(0.016f);
        Assert.False(rt.Input.FocusLost);
        rt.Input.QueueFocus(true);
        rt.Frame(0.016f);
        Assert.True(rt.Input.HasFocus && !rt.Input.FocusLost);
    }
    [Fact]
    public void TheLastDeviceIsTheOneLastPressedWithAndMovingOrLettingGoKeepsIt()
    {
        var rt = Runtime();
        var input = rt.Input;
        Assert.Equal(InputDevice.Touch, input.LastDevice); // a fresh runtime expects swipes
        // The rows run in order on one runtime, and each starts from the device the row before
        // left. Rows that repeat the previous device show events that must not change it: a
        // pointer moving without a press, a stick near its centre, or a release.
        var steps = new (InputEvent e, InputDevice expected)[]
        {
            (InputEvent.ForKey(Key.Space, true), InputDevice.Keyboard),
            (InputEvent.ForPointer(new Vector2(40, 40), false), InputDevice.Keyboard), // the mouse moved only
            (InputEvent.ForStick(new Vector2(0.2f, 0.1f)), InputDevice.Keyboard), // a stick drifting in its rest
            (InputEvent.ForKey(Key.Space, false), InputDevice.Keyboard),
            (InputEvent.ForStick(new Vector2(-0.8f, 0f)), InputDevice.Gamepad),
            (InputEvent.ForText('ğ'), InputDevice.Keyboard),
            (InputEvent.ForGamepad(GamepadButton.B, true), InputDevice.Gamepad),
            (InputEvent.ForGamepad(GamepadButton.B, false), InputDevice.Gamepad),
            (InputEvent.ForPointer(new Vector2(40, 40), true), InputDevice.Touch),
            (InputEvent.ForKey(Key.Left, true), InputDevice.Keyboard),
            (InputEvent.ForTouch(new Touch(1, new Vector2(5, 5), TouchPhase.Began)), InputDevice.Touch),
        };
        foreach (var (e, expected) in steps)
        {
            // One event per frame, so the device read afterwards is the result of that event
            // alone.
            input.Queue(e);
            rt.Frame(0.016f);
            Assert.Equal(expected, input.LastDevice);
        }
    }
}
