/*
 * Builds small canvases in a headless host and checks hit testing, clicks, text entry, anchoring
 * and window shapes. A test gives UiBench a build action; the bench defines it as scene 0, loads
 * it and runs one step, so what the action stored in the test's variables is ready when the
 * constructor returns. Input is queued first and takes effect in the next Host.Step, which Press,
 * Release and Type run themselves. Clicks need screen points, so tests convert their canvas points
 * through Screen.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

/// <summary>Builds small canvases and drives them through the headless host's clicks and typing.</summary>
internal sealed class UiBench
{
    public readonly HeadlessHost Host;
    public GameRuntime Rt => Host.Runtime;

    public UiBench(Action<GameRuntime> build, Vector2? screen = null)
    {
        Host = new HeadlessHost(rt => rt.Scenes.Define(new SceneDefinition(0, "ui", build)));
        // Set before the load, so the first layout already uses the wanted window.
        if (screen is Vector2 s) Rt.Input.ScreenSize = s;
        Host.LoadScene(0);
        Host.Step();
    }

    public static GameObject Canvas(GameRuntime rt, string name, int sortOrder = 0)
    {
        var go = new GameObject(rt, name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static GameObject Rect(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(rt, name, parent);
        var r = go.AddComponent<RectTransform>();
        r.Anchor = anchor;
        r.Size = size;
        // An offset from the anchor point, which is given as a fraction of the parent's size: (0,
        // 0) is its lower left corner and (1, 1) its upper right.
        r.AnchoredPosition = pos;
        return go;
    }

    public static UIButton Button(GameRuntime rt, string name, Transform parent, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var go = Rect(rt, name, parent, new Vector2(0.5f, 0.5f), pos, size);
        // The image shows the pressed tint. Taking clicks does not depend on it, as the tall
        // screen test uses a button without one.
        go.AddComponent<UIImage>();
        var b = go.AddComponent<UIButton>();
        // Each button writes its name into the list it was given, so the list shows who was
        // clicked and in what order.
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Canvas point (origin at the centre, Y up) to a screen point for the current screen.</summary>
    public Vector2 Screen(Vector2 canvasPoint)
    {
        var c = Rt.Ui.Canvases[0];
        return c.CanvasToScreen(canvasPoint, Rt.Input.ScreenSize);
    }

    /// <summary>
    /// Calling this again at another point, without a Release between, is a drag with the pointer
    /// held down.
    /// </summary>
    public void Press(Vector2 screen) { Rt.Input.QueuePointer(screen, true); Host.Step(); }
    public void Release(Vector2 screen) { Rt.Input.QueuePointer(screen, false); Host.Step(); }
    public void Type(string text) { Rt.Input.QueueText(text); Host.Step(); }
}

public class UiTests
{
    /// <summary>
    /// Left covers X from -175 to 25 and right from -25 to 175, so X 0 lies in both, -100 only in
    /// left and 300 in neither. Under a parent scaled by 2, right covers -50 to 350 and then does
    /// contain 300.
    /// </summary>
    public static IEnumerable<object[]> HitCases() => new[]
    {
        // point (canvas space), what is changed before the click, expected clicked button
        new object[] { new Vector2(-100, 0), "", "left" },
        new object[] { new Vector2(0, 0), "", "right" },            // overlap: the later sibling is on top
        new object[] { new Vector2(0, 0), "right-off", "left" },     // an inactive button is not there
        new object[] { new Vector2(0, 0), "right-scale0", "left" },  // a button scaled to nothing is not there
        new object[] { new Vector2(0, 0), "right-locked", "" },      // a locked button on top still takes the click, and does nothing
        new object[] { new Vector2(0, 0), "overlay", "overlay" },    // a canvas of higher sort order is on top
        new object[] { new Vector2(0, 0), "overlay-low", "right" },  // ... a lower one is under
        new object[] { new Vector2(0, 0), "blocker", "" },           // an image that blocks the pointer hides what is below
        new object[] { new Vector2(0, 0), "parent-off", "" },        // the parent switched off hides its children
        new object[] { new Vector2(250, 400), "", "" },              // nothing there
        new object[] { new Vector2(300, 0), "parent-scaled", "right" }, // world scale counts: the parent doubles the buttons
        new object[] { new Vector2(300, 0), "", "" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void TheTopmostActiveButtonUnderThePointerGetsTheClick(Vector2 point, string change, string expected)
    {
        var clicks = new List<string>();
        GameObject group = null!;
        UIButton right = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c", sortOrder: 5);
            group = UiBench.Rect(rt, "group", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
            UiBench.Button(rt, "left", group.Transform, new Vector2(-75, 0), new Vector2(200, 100), clicks);
            right = UiBench.Button(rt, "right", group.Transform, new Vector2(75, 0), new Vector2(200, 100), clicks);
            if (change.StartsWith("overlay"))
            {
                // The main canvas has sort order 5, so 10 puts this one above it and 1 below.
                var top = UiBench.Canvas(rt, "top", sortOrder: change == "overlay" ? 10 : 1);
                UiBench.Button(rt, "overlay", top.Transform, Vector2.Zero, new Vector2(100, 100), clicks);
            }
            if (change == "blocker")
            {
                // Added after the group under the same canvas, so it lies on top of both buttons.
                var img = UiBench.Rect(rt, "blocker", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960)).AddComponent<UIImage>();
                img.BlocksPointer = true;
            }
        });
        // These changes come after the scene has been built and stepped, so the hit test has to go
        // by the present state of the objects and not by what it saw at load.
        switch (change)
        {
            case "right-off": right.GameObject.SetActive(false); break;
            case "right-scale0": right.Transform.LocalScale = Vector3.Zero; break;
            case "right-locked": right.Interactable = false; break;
            case "parent-off": group.SetActive(false); break;
            case "parent-scaled": group.Transform.LocalScale = new Vector3(2, 2, 1); break;
        }

        bench.Host.Click(bench.Screen(point));

        // The whole list is compared, so a click that also reached the button underneath would
        // fail the case.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void AClickNeedsThePressAndTheReleaseOnTheSameButton()
    {
        var clicks = new List<string>();
        UIButton a = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            a = UiBench.Button(rt, "a", canvas.Transform, new Vector2(0, 100), new Vector2(200, 80), clicks);
            UiBench.Button(rt, "b", canvas.Transform, new Vector2(0, -100), new Vector2(200, 80), clicks);
        });
        var onA = bench.Screen(new Vector2(0, 100));
        var onB = bench.Screen(new Vector2(0, -100));

        bench.Press(onA);
        Assert.True(a.IsPressed);
        Assert.Equal(PressedLook(a), a.GetComponent<UIImage>()!.DisplayColor);
        bench.Press(onB); // dragged off: the pressed look goes
        Assert.False(a.IsPressed);
        // The press began on a and the release is on b, so neither of them gets a click.
        bench.Release(onB);
        Assert.Empty(clicks);

        bench.Press(onA);
        bench.Press(onB);
        bench.Press(onA); // back over it before letting go
        // What counts is where the pointer goes down and where it comes up; leaving the button in
        // between does not cancel the click.
        bench.Release(onA);
        Assert.Equal(new[] { "a" }, clicks);
        Assert.False(a.IsPressed);

        static Color PressedLook(UIButton b) => b.PressedTint;
    }

    [Fact]
    public void ClickHandlersCanBeReplacedEvenFromInsideAHandler()
    {
        var calls = new List<string>();
        UIButton b = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            b = UiBench.Button(rt, "b", canvas.Transform, Vector2.Zero, new Vector2(200, 80), calls);
        });
        // Takes away the listener that the Button helper added, which would otherwise write its
        // own name into the calls.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() =>
        {
            calls.Add("first");
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => calls.Add("second"));
        });
        b.OnClick.AddListener(() => calls.Add("also-first"));

        bench.Host.Click(bench.Screen(Vector2.Zero));
        bench.Host.Click(bench.Screen(Vector2.Zero));

        // The list as it was when the click began runs whole; the replacement takes the next click.
        Assert.Equal(new[] { "first", "also-first", "second" }, calls);
    }

    [Fact]
    public void AFaultyHandlerIsLoggedAndTheGameGoesOn()
    {
        UIButton b = null!;
        var bench = new UiBench(rt => b = UiBench.Button(rt, "b", UiBench.Canvas(rt, "c").Transform, Vector2.Zero, new Vector2(200, 80), new()));
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        bench.Host.Click(bench.Screen(Vector2.Zero));
        // A further step after the fault shows that the loop still runs.
        bench.Host.Step();
        Assert.True(bench.Rt.Log.Contains("boom"));
    }

    [Fact]
    public void TextFieldsTakeFocusByClickAndTypeTurkishLettersBackspaceTabAndEnter()
    {
        UIInputField name = null!, pass = null!;
        var changes = new List<string>();
        var ended = new List<string>();
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            name = UiBench.Rect(rt, "ad", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 70)).AddComponent<UIInputField>();
            pass = UiBench.Rect(rt, "sifre", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(400, 70)).AddComponent<UIInputField>();
            pass.IsPassword = true;
            pass.CharacterLimit = 4;
        });
        // Listeners are added after the build, so the lists hold only what the test's own input
        // causes.
        name.OnValueChanged.AddListener(changes.Add);
        name.OnEndEdit.AddListener(ended.Add);

        bench.Type("ignored"); // nobody has focus yet
        Assert.Equal("", name.Text);
        Assert.True(name.ShowsPlaceholder);

        bench.Host.Click(bench.Screen(new Vector2(0, 100)));
        Assert.True(name.IsFocused);
        bench.Type("Ağaçlı İşık");
        bench.Type("ğüö");
        // Queued without a step, so both backspaces and the ş below are handled in one frame and
        // raise a single change: ğüö loses ö and ü, then gains ş.
        bench.Rt.Input.QueueBackspace();
        bench.Rt.Input.QueueBackspace();
        bench.Type("ş\n"); // a control character among typed text is not taken
        Assert.Equal("Ağaçlı İşıkğş", name.Text);
        Assert.Equal(new[] { "Ağaçlı İşık", "Ağaçlı İşıkğüö", "Ağaçlı İşıkğş" }, changes);

        // Tab ends the edit in the first field, which raises OnEndEdit with the full text, and
        // gives focus to the other field.
        bench.Rt.Input.QueueTab();
        bench.Host.Step();
        Assert.True(pass.IsFocused);
        Assert.Equal(new[] { "Ağaçlı İşıkğş" }, ended);
        bench.Type("çok uzun");
        // The limit of 4 keeps the first four characters, the space among them. Text holds what
        // was typed, while DisplayText shows one dot for each character.
        Assert.Equal("çok ", pass.Text);
        Assert.Equal("••••", pass.DisplayText);

        // Enter leaves no field focused, so the letter typed next goes nowhere.
        bench.Rt.Input.QueueSubmit();
        bench.Host.Step();
        Assert.Null(bench.Rt.Ui.Focused);
        bench.Type("x");
        Assert.Equal("çok ", pass.Text);

        bench.Host.Click(bench.Screen(new Vector2(0, 100)));
        bench.Host.Click(bench.Screen(new Vector2(0, -300))); // a click on nothing ends the edit
        Assert.False(name.IsFocused);
        // One end came from Tab and one from the click on nothing; the second counts although the
        // text had not changed.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void LettersTypedInTheFrameOfAClickGoToTheFieldThatHadTheKeyboard()
    {
        UIInputField name = null!, pass = null!;
        var clicks = new List<string>();
        var read = new List<string>();
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            name = UiBench.Rect(rt, "ad", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 70)).AddComponent<UIInputField>();
            pass = UiBench.Rect(rt, "sifre", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(400, 70)).AddComponent<UIInputField>();
            // Reads the field inside the click handler, which records what the text was at that
            // very moment.
            UiBench.Button(rt, "gonder", canvas.Transform, new Vector2(0, -150), new Vector2(200, 60), clicks).OnClick.AddListener(() => read.Add(name.Text));
        });
        var input = bench.Rt.Input;
        // The press gets a frame of its own; the letters and the release share the next one, and
        // that is the frame in which the click takes effect.
        void PressThenReleaseWith(Vector2 canvasPoint, string typed)
        {
            bench.Press(bench.Screen(canvasPoint));
            input.QueueText(typed);
            bench.Release(bench.Screen(canvasPoint));
        }

        // Nothing had the keyboard: the letter is dropped, not put in the field just clicked.
        PressThenReleaseWith(new Vector2(0, 100), "q");
        Assert.True(name.IsFocused);
        Assert.Equal("", name.Text);

        bench.Type("Ay");
        // The name field still has the keyboard when this frame begins, so it gets the letters,
        // and only then does focus move to the password field.
        PressThenReleaseWith(new Vector2(0, 0), "şe");
        Assert.True(pass.IsFocused);
        Assert.Equal(("Ayşe", ""), (name.Text, pass.Text));

        bench.Host.Click(bench.Screen(new Vector2(0, 100)));
        PressThenReleaseWith(new Vector2(0, -150), "!"); // the button sees the field with the letter in it
        Assert.Equal(["Ayşe!"], read);
        // Clicking the button has also taken the focus away from the field.
        Assert.Null(bench.Rt.Ui.Focused);
    }

    /// <summary>
    /// The anchor (0, 1) lies at (-270, 480) in a centred 540 × 960 parent, and adding (110, -50)
    /// gives (-160, 430). The element's own size plays no part, because the position is that of its
    /// centre.
    /// </summary>
    public static IEnumerable<object[]> AnchorCases() => new[]
    {
        // anchor, anchored position, expected local position (parent 540 × 960 centred)
        new object[] { new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(10, 20) },
        new object[] { new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(0, 360) },
        new object[] { new Vector2(0f, 1f), new Vector2(110, -50), new Vector2(-160, 430) },
        new object[] { new Vector2(1f, 0f), new Vector2(-30, 40), new Vector2(240, -440) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchoredPositionAndLocalPositionAreTwoViewsOfOnePlace(Vector2 anchor, Vector2 anchored, Vector2 local)
    {
        RectTransform r = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            r = UiBench.Rect(rt, "r", canvas.Transform, anchor, anchored, new Vector2(50, 50)).GetComponent<RectTransform>()!;
        });
        Assert.Equal(local, Xy(r.Transform.LocalPosition));
        Assert.Equal(anchored, r.AnchoredPosition);

        r.Transform.LocalPosition += new Vector3(5, -5, 0); // as a tween would move it
        Assert.Equal(anchored + new Vector2(5, -5), r.AnchoredPosition);
        // Setting the anchored view again must undo the move above, so neither view may keep a
        // stale copy.
        r.AnchoredPosition = anchored;
        Assert.Equal(local, Xy(r.Transform.LocalPosition));
        _ = bench;
    }

    [Fact]
    public void ATallerScreenKeepsEdgeAnchoredElementsAtTheirEdgesAndClicksLand()
    {
        var clicks = new List<string>();
        RectTransform top = null!, full = null!;
        // Twice the reference width and a taller shape than the reference.
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            top = UiBench.Rect(rt, "top", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(200, 100)).GetComponent<RectTransform>()!;
            top.GameObject.AddComponent<UIButton>().OnClick.AddListener(() => clicks.Add("top"));
            var fs = new GameObject(rt, "full", canvas.Transform);
            full = fs.AddComponent<RectTransform>();
            // No size is given here; it comes from the parent and has to follow it when the window
            // changes.
            full.StretchToParent = true;
        }, screen: new Vector2(1080, 2400));

        var canvas = bench.Rt.Ui.Canvases[0];
        // The window allows 1080 / 540 = 2 across and 2400 / 960 = 2.5 up. The smaller factor
        // applies, so the canvas keeps its width of 540 and grows to 2400 / 2 = 1200 in height.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(540, 1200), canvas.Size);
        Assert.Equal(new Vector2(540, 1200), full.Size);
        // The top edge is at 1200 / 2 = 600, and the anchor offset of -50 leads to 550.
        Assert.Equal(new Vector2(0, 550), Xy(top.Transform.LocalPosition));

        // 100 screen pixels below the top edge of the screen is the middle of the top button.
        bench.Host.Click(new Vector2(540, 2400 - 100));
        Assert.Equal(new[] { "top" }, clicks);
        Assert.Equal(new Vector2(540, 2300), bench.Rt.Ui.ScreenPointOf(top.GameObject));

        // The window changes shape: anchors hold.
        bench.Rt.Input.ScreenSize = new Vector2(540, 960);
        bench.Host.Step();
        // The canvas is now 960 high, so the same offset from the top edge gives 480 - 50 = 430.
        Assert.Equal(new Vector2(0, 430), Xy(top.Transform.LocalPosition));
        Assert.Equal(new Vector2(540, 960), full.Size);
    }

    /// <summary>
    /// For 1920 × 1080 the factor is the smaller of 3.56 and 1.125, so the canvas is about 1706.7 ×
    /// 960 and the frame takes 720 of that width. For 600 × 800 the factor is 0.833 and the canvas
    /// is 720 × 960, just the frame.
    /// </summary>
    [Theory]
    // window; the canvas's portrait frame in canvas pixels (the canvas keeps 540 × 960 visible)
    [InlineData(540, 960, 540, 960)]
    [InlineData(1920, 1080, 720, 960)]   // landscape: bars at the sides
    [InlineData(1024, 1024, 720, 960)]   // a square stand screen
    [InlineData(600, 800, 720, 960)]     // within the frame's shapes: the frame is the whole window
    [InlineData(540, 1400, 540, 960)]    // taller than a phone: bars above and below
    public void WhatHangsFromThePortraitFrameFollowsItThroughAnyWindowShape(int width, int height, float frameW, float frameH)
    {
        RectTransform frame = null!, corner = null!, band = null!, bandChild = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            var f = new GameObject(rt, "frame", canvas.Transform);
            frame = f.AddComponent<RectTransform>();
            frame.Fit = RectFit.PortraitFrame;
            corner = UiBench.Rect(rt, "corner", f.Transform, new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(40, 40)).GetComponent<RectTransform>()!;
            band = UiBench.Rect(rt, "band", f.Transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(0, 60)).GetComponent<RectTransform>()!;
            // Replaces the width of 0 given above with the parent's width; the height of 60 stays.
            band.Fit = RectFit.ParentWidth;
            // Hangs from the left edge of the band, whose width comes from the frame, so its place
            // is right only if sizes are worked out from the parent down.
            bandChild = UiBench.Rect(rt, "bandLeft", band.Transform, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(100, 60)).GetComponent<RectTransform>()!;
        });
        // Built for the reference window, then the window changes shape: everything follows.
        bench.Rt.Input.ScreenSize = new Vector2(width, height);
        bench.Host.Step();

        // Canvas pixels of a window whose size is not a multiple of the reference come out a hair off.
        static void Near(Vector2 expected, Vector2 actual, float within = 0.01f)
            => Assert.True(Vector2.Distance(expected, actual) < within, $"expected {expected}, got {actual}");
        Near(new Vector2(frameW, frameH), frame.Size);
        Near(Vector2.Zero, Xy(frame.Transform.LocalPosition)); // centred in the canvas
        Near(new Vector2(frameW / 2 - 20, frameH / 2 - 20), Xy(corner.Transform.LocalPosition));
        Near(new Vector2(frameW, 60), band.Size);
        Near(new Vector2(0, frameH / 2 - 30), Xy(band.Transform.LocalPosition));
        // The band's left edge is at minus half the frame's width, and the child's centre lies 50
        // inside it.
        Near(new Vector2(-frameW / 2 + 50, 0), Xy(bandChild.Transform.LocalPosition));

        // On screen, the corner element sits at the frame's corner, not the window's.
        var c = bench.Rt.Ui.Canvases[0];
        var screenCorner = c.CanvasToScreen(new Vector2(frameW / 2, frameH / 2), bench.Rt.Input.ScreenSize);
        // The inset of 20 is in canvas pixels, so it is multiplied by the scale factor before it
        // is taken from a screen point.
        Near(screenCorner - new Vector2(20, 20) * c.ScaleFactor, bench.Rt.Ui.ScreenPointOf(corner.GameObject));
    }

    [Fact]
    public void NestedAnchorsComposeIntoCanvasPixelsSoOneUiObjectCanFlyToAnother()
    {
        RectTransform icon = null!, target = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            var box = UiBench.Rect(rt, "box", canvas.Transform, new Vector2(0f, 1f), new Vector2(110, -50), new Vector2(190, 64));
            target = UiBench.Rect(rt, "goldIcon", box.Transform, new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(42, 42)).GetComponent<RectTransform>()!;
            icon = UiBench.Rect(rt, "flying", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34)).GetComponent<RectTransform>()!;
        });
        // box centre at (-160, 430); its left edge at -255; the icon 34 px right of that edge.
        Assert.Equal(new Vector2(-221, 430), Xy(target.Transform.Position), new Vec2Near());
        // At this window size one canvas pixel is one screen pixel, and the origin moves from the
        // centre to the lower left corner: -221 + 270 = 49 and 430 + 480 = 910.
        Assert.Equal(new Vector2(49, 910), bench.Rt.Ui.ScreenPointOf(target.GameObject), new Vec2Near());
        // The two have different parents and anchors, so the world position is copied; the same
        // local or anchored values would mean another place.
        icon.Transform.Position = target.Transform.Position;
        Assert.Equal(bench.Rt.Ui.ScreenPointOf(target.GameObject), bench.Rt.Ui.ScreenPointOf(icon.GameObject), new Vec2Near());
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Constant, because two vectors that count as equal here can differ in their bits, and
        /// equal items must have equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
