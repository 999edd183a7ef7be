using System.Numerics;

namespace Vedozurod.Engine.Tests;

/// <summary>A text taller than its window: the wheel, a drag and the up and down buttons scroll it, and only the window shows it.</summary>
public class ScrollViewTests
{
    // Screen 540 × 960 at scale 1: a 400 × 300 window at the canvas centre, 1500 tall of content in it,
    // a button above the window and one below it, and a button inside the content near its top.
    private sealed class Reader
    {
        public readonly List<string> Clicks = new();
        public UIScrollView View = null!;
        public UIButton Inside = null!, Above = null!, Below = null!;
        public UiBench Bench = null!;

        public Reader()
        {
            Bench = new UiBench(rt =>
            {
                var canvas = UiBench.Canvas(rt, "c");
                Above = UiBench.Button(rt, "above", canvas.Transform, new Vector2(0, 250), new Vector2(200, 60), Clicks);
                Below = UiBench.Button(rt, "below", canvas.Transform, new Vector2(0, -250), new Vector2(200, 60), Clicks);
                var window = UiBench.Rect(rt, "window", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
                window.AddComponent<UIImage>().BlocksPointer = true;
                var content = UiBench.Rect(rt, "content", window.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 1500));
                Inside = UiBench.Button(rt, "inside", content.Transform, new Vector2(0, 650), new Vector2(200, 60), Clicks);
                View = window.AddComponent<UIScrollView>();
                View.Content = content.GetComponent<RectTransform>();
            });
            Bench.Host.Step();
        }

        public Vector2 Centre => Bench.Screen(Vector2.Zero);

        public void Wheel(float notches, Vector2 at)
        {
            Bench.Rt.Input.QueuePointer(at, false);
            Bench.Rt.Input.QueueWheel(notches);
            Bench.Host.Step();
        }

        public void Key(Key key, float seconds)
        {
            Bench.Rt.Input.QueueKey(key, true);
            Bench.Host.Run(seconds);
            Bench.Rt.Input.QueueKey(key, false);
            Bench.Host.Step();
        }
    }

    [Fact]
    public void TheWheelOverTheWindowAndADragScrollWithinTheContentAndTheWheelElsewhereDoesNothing()
    {
        var r = new Reader();
        Assert.Equal(1200f, r.View.MaxOffset);
        r.Wheel(-2f, r.Centre); // down two notches
        Assert.Equal(2 * r.View.WheelStep, r.View.Offset);
        r.Wheel(-1f, r.Bench.Screen(new Vector2(0, 250))); // over the button above: not the window's
        Assert.Equal(2 * r.View.WheelStep, r.View.Offset);
        r.Wheel(5f, r.Centre);
        Assert.Equal(0f, r.View.Offset);

        // A finger pulled up 200 pixels over the window takes the text up with it, and no button is pressed.
        r.Bench.Host.Swipe(r.Centre + new Vector2(0, -100), r.Centre + new Vector2(0, 100));
        Assert.Equal(200f, r.View.Offset, 0.01f);
        r.Bench.Host.Swipe(r.Centre + new Vector2(0, -140), r.Centre + new Vector2(0, 140));
        r.Bench.Host.Swipe(r.Centre + new Vector2(0, -140), r.Centre + new Vector2(0, 140));
        r.Bench.Host.Swipe(r.Centre + new Vector2(0, -140), r.Centre + new Vector2(0, 140));
        r.Bench.Host.Swipe(r.Centre + new Vector2(0, -140), r.Centre + new Vector2(0, 140));
        Assert.Equal(1200f, r.View.Offset); // never past the end
        Assert.Empty(r.Clicks);
        Assert.Equal(1200f, r.View.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void WhatIsScrolledOutOfTheWindowIsNeitherClickedNorReached()
    {
        var r = new Reader();
        // At the top the button inside shows 50 above the window's centre line and takes a click.
        var insideAt = r.Bench.Rt.Ui.ScreenPointOf(r.Inside.GameObject);
        r.Bench.Host.Click(insideAt);
        Assert.Equal(["inside"], r.Clicks);

        r.Wheel(-3f, r.Centre); // 180 up: the button now lies above the window, over the button above
        r.Bench.Host.Click(r.Bench.Rt.Ui.ScreenPointOf(r.Inside.GameObject));
        Assert.Equal(["inside", "above"], r.Clicks);
        r.Bench.Rt.Ui.MoveNavigationFocus(r.Below);
        r.Bench.Rt.Input.QueueTab();
        r.Bench.Host.Step();
        Assert.Same(r.Above, r.Bench.Rt.Ui.NavigationFocus); // Tab passes over the hidden one, round to the first
    }

    [Fact]
    public void UpAndDownScrollTheTopWindowAStepAPressAndSteadilyWhileHeldInsteadOfMovingTheFocus()
    {
        var r = new Reader();
        r.Bench.Rt.Ui.MoveNavigationFocus(r.Below);
        r.Key(Engine.Key.Down, 0.1f);
        Assert.Equal(r.View.KeyStep, r.View.Offset);
        Assert.Same(r.Below, r.Bench.Rt.Ui.NavigationFocus);
        r.Key(Engine.Key.Up, 0.1f);
        Assert.Equal(0f, r.View.Offset);
        Assert.Same(r.Below, r.Bench.Rt.Ui.NavigationFocus); // up scrolled the text rather than take the focus to the button above

        r.Key(Engine.Key.Down, 1.35f); // a step, then a second of steady scrolling after the hold delay
        Assert.InRange(r.View.Offset, r.View.KeyStep + 0.9f * r.View.KeySpeed, r.View.KeyStep + 1.05f * r.View.KeySpeed);
        r.Bench.Rt.Input.QueueGamepad(GamepadButton.DpadUp, true);
        r.Bench.Host.Step();
        r.Bench.Rt.Input.QueueGamepad(GamepadButton.DpadUp, false);
        r.Bench.Host.Step();
        Assert.InRange(r.View.Offset, 0.9f * r.View.KeySpeed, 1.05f * r.View.KeySpeed);

        // Covered by a panel that catches the pointer, the window takes no keys: they move the focus again.
        var cover = UiBench.Rect(r.Bench.Rt, "cover", r.View.GetComponentInParent<Canvas>()!.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 400));
        cover.AddComponent<UIImage>().BlocksPointer = true;
        float before = r.View.Offset;
        r.Key(Engine.Key.Down, 0.1f);
        Assert.Equal(before, r.View.Offset);
    }

    [Fact]
    public void AWindowedTextIsAsTallAsItsLinesAndTheWheelNeverEntersARecording()
    {
        UIScrollView view = null!;
        UIText text = null!;
        var bench = new UiBench(rt =>
        {
            var canvas = UiBench.Canvas(rt, "c");
            var window = UiBench.Rect(rt, "window", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            window.AddComponent<UIImage>().BlocksPointer = true;
            var content = UiBench.Rect(rt, "content", window.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 300));
            var label = UiBench.Rect(rt, "text", content.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            label.GetComponent<RectTransform>()!.StretchToParent = true;
            text = label.AddComponent<UIText>();
            text.Text = string.Join("\n", Enumerable.Repeat("satır", 40));
            text.FontSize = 20f;
            view = window.AddComponent<UIScrollView>();
            view.Content = content.GetComponent<RectTransform>();
            view.ContentText = text;
        });
        var rt = bench.Rt;
        Assert.Equal(40 * 1.15f * 20f, view.ContentHeight, 0.01f); // estimated: no host has drawn it
        text.LaidOutHeight = 500f; // as a host measures it
        rt.Input.QueuePointer(bench.Screen(Vector2.Zero), false);
        bench.Host.Step();
        Assert.Equal((500f, 200f), (view.Content!.Size.Y, view.MaxOffset));

        var recorder = new InputRecorder();
        rt.Recorder = recorder;
        recorder.Begin(rt, 1, []);
        rt.Input.QueueWheel(-1f);
        rt.Input.QueueKey(Engine.Key.Space, true);
        bench.Host.Step();
        Assert.Equal(view.WheelStep, view.Offset);
        var recording = recorder.Snapshot();
        Assert.Equal([InputEventKind.Key], recording.Inputs.Select(i => i.Event.Kind));
        Assert.True(RecordingCodec.TryRead(RecordingCodec.Write(recording), out _, out var reason), reason);
    }
}
