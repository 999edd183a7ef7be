/*
 * Drives UI navigation with queued key, gamepad and pointer input on a UiBench, then checks which
 * control has the focus and which buttons were clicked. Key and Pad play a press and its release
 * in separate steps, and FocusName reads where that left the focus. Grid lays out the five buttons
 * used by two of the tests, while the panel and form tests build their own canvas. Buttons report
 * into a shared clicks list. The first key on a fresh bench only reveals the focus, so the tests
 * spend one before they expect a move.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

/// <summary>Keyboard and gamepad focus: arrows, d-pad and Tab move it, Enter and A press, fields edit in place.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// Tab and Enter queue a second, separate signal besides the key event, so both are sent here.
    /// The release gets its own step, which lets the next call with the same key count as a new
    /// press.
    /// </summary>
    private static void Key(UiBench b, Key k)
    {
        b.Rt.Input.QueueKey(k, true);
        if (k == Engine.Key.Tab) b.Rt.Input.QueueTab();
        if (k == Engine.Key.Enter) b.Rt.Input.QueueSubmit();
        b.Host.Step();
        b.Rt.Input.QueueKey(k, false);
        b.Host.Step();
    }

    /// <summary>
    /// Needs no extra signal for A, unlike Enter in Key: the button event alone is enough to press
    /// a control.
    /// </summary>
    private static void Pad(UiBench b, GamepadButton button)
    {
        b.Rt.Input.QueueGamepad(button, true);
        b.Host.Step();
        b.Rt.Input.QueueGamepad(button, false);
        b.Host.Step();
    }

    private static string? FocusName(UiBench b) => b.Rt.Ui.NavigationFocus?.GameObject.Name;

    // Two rows of two buttons and a wide one under them.
    private static (UiBench Bench, List<string> Clicks) Grid()
    {
        var clicks = new List<string>();
        var bench = new UiBench(rt =>
        {
            var c = UiBench.Canvas(rt, "c").Transform;
            // Y grows upward, so the row at 200 is above the row at 60. The creation order set
            // here is also the order Tab follows.
            UiBench.Button(rt, "solUst", c, new Vector2(-100, 200), new Vector2(160, 80), clicks);
            UiBench.Button(rt, "sagUst", c, new Vector2(100, 200), new Vector2(160, 80), clicks);
            UiBench.Button(rt, "solAlt", c, new Vector2(-100, 60), new Vector2(160, 80), clicks);
            UiBench.Button(rt, "sagAlt", c, new Vector2(100, 60), new Vector2(160, 80), clicks);
            // Marked as the starting point although created last. Its width of 360 spans both
            // columns (-180 to 180), so Up from it has two equally near targets and the test
            // expects the left one, "solAlt".
            UiBench.Button(rt, "genis", c, new Vector2(0, -100), new Vector2(360, 80), clicks).FocusFirst = true;
        });
        return (bench, clicks);
    }

    [Fact]
    public void ArrowsMoveFocusToTheNearestControlThatWayTabGoesRoundAndEnterPresses()
    {
        var (b, clicks) = Grid();
        Key(b, Engine.Key.Down); // the first key shows where focus starts and presses nothing
        Assert.Equal("genis", FocusName(b));
        Assert.True(b.Rt.Ui.ShowsNavigationFocus);
        Assert.True(((UIButton)b.Rt.Ui.NavigationFocus!).HasNavigationFocus);

        // Down on "genis" and the second Left on "solUst" have nothing further that way, so the
        // focus stays put instead of wrapping. Tab then goes by creation order, from "solUst" to
        // "sagUst" to "solAlt", across the row's end.
        var moves = new (Key Key, string Expected)[]
        {
            (Engine.Key.Down, "genis"), (Engine.Key.Up, "solAlt"), (Engine.Key.Right, "sagAlt"), (Engine.Key.Up, "sagUst"),
            (Engine.Key.Left, "solUst"), (Engine.Key.Left, "solUst"), (Engine.Key.Tab, "sagUst"), (Engine.Key.Tab, "solAlt"),
        };
        foreach (var (key, expected) in moves)
        {
            Key(b, key);
            Assert.Equal(expected, FocusName(b));
        }
        // From "solAlt" the three Tabs visit "sagAlt", "genis" and then "solUst".
        Key(b, Engine.Key.Tab); Key(b, Engine.Key.Tab); Key(b, Engine.Key.Tab);
        Assert.Equal("solUst", FocusName(b)); // round from the last to the first
        Key(b, Engine.Key.Enter);
        Assert.Equal(["solUst"], clicks);

        // A pointer press hides the ring; the next key shows it again without pressing anything.
        b.Host.Click(b.Screen(new Vector2(100, 60)));
        Assert.Equal(["solUst", "sagAlt"], clicks);
        Assert.False(b.Rt.Ui.ShowsNavigationFocus);
        Key(b, Engine.Key.Enter);
        Assert.Equal(2, clicks.Count);
        // The click also moved the focus to "sagAlt", which is why this Enter presses that button
        // and not "solUst".
        Key(b, Engine.Key.Enter);
        Assert.Equal(["solUst", "sagAlt", "sagAlt"], clicks);
    }

    [Fact]
    public void TheGamepadsDPadAndStickMoveFocusAndAPresses()
    {
        var (b, clicks) = Grid();
        // The first press reveals the focus on "genis"; the second moves it up to "solAlt".
        Pad(b, GamepadButton.DpadUp);
        Pad(b, GamepadButton.DpadUp);
        Assert.Equal("solAlt", FocusName(b));
        b.Rt.Input.QueueStick(new Vector2(1f, 0f));
        b.Host.Step();
        // The stick returns to rest so that one push makes one move.
        b.Rt.Input.QueueStick(Vector2.Zero);
        b.Host.Step();
        Assert.Equal("sagAlt", FocusName(b));
        Pad(b, GamepadButton.A);
        Assert.Equal(["sagAlt"], clicks);
    }

    [Fact]
    public void FocusReachesOnlyTheTopPanelAndWhatAClickCouldReach()
    {
        var clicks = new List<string>();
        GameObject panel = null!;
        UIButton hidden = null!;
        var b = new UiBench(rt =>
        {
            var c = UiBench.Canvas(rt, "c").Transform;
            UiBench.Button(rt, "altta", c, new Vector2(0, 0), new Vector2(200, 80), clicks).FocusFirst = true;
            hidden = UiBench.Button(rt, "kapali", c, new Vector2(0, -300), new Vector2(200, 80), clicks);
            // Lies outside the panel and directly below "altta", so being disabled is the one
            // thing that keeps the focus off it, both under the panel and after it closes.
            hidden.Interactable = false;
            panel = UiBench.Rect(rt, "panel", c, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 400));
            // Blocking the pointer is what puts "altta" out of reach of a click, and navigation
            // must respect the same limit.
            panel.AddComponent<UIImage>().BlocksPointer = true;
            UiBench.Button(rt, "tamam", panel.Transform, new Vector2(0, -100), new Vector2(200, 80), clicks);
            UiBench.Button(rt, "vazgec", panel.Transform, new Vector2(0, 100), new Vector2(200, 80), clicks);
        });
        Key(b, Engine.Key.Tab);
        Assert.Equal("tamam", FocusName(b)); // "altta" is marked first but lies under the panel
        // Down from the lowest button and Tab past the last one are the moves that could escape
        // the panel.
        foreach (var k in new[] { Engine.Key.Down, Engine.Key.Down, Engine.Key.Tab, Engine.Key.Tab, Engine.Key.Up })
        {
            Key(b, k);
            Assert.True(FocusName(b) is "tamam" or "vazgec", FocusName(b));
        }
        panel.SetActive(false);
        Key(b, Engine.Key.Down);
        Assert.Equal("altta", FocusName(b)); // focus left with the panel; it starts again where marked
        Key(b, Engine.Key.Down);
        Assert.Equal("altta", FocusName(b)); // the disabled button is skipped
    }

    [Fact]
    public void InAFieldLeftAndRightMoveTheCursorEnterSubmitsTheFormAndUpDownLeaveIt()
    {
        UIInputField name = null!, pass = null!;
        var clicks = new List<string>();
        var b = new UiBench(rt =>
        {
            var c = UiBench.Canvas(rt, "c").Transform;
            name = UiBench.Rect(rt, "ad", c, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(400, 70)).AddComponent<UIInputField>();
            name.FocusFirst = true;
            // The limit counts characters as a reader sees them, not UTF-16 units: the final text
            // has 6 of them but a Length of 10.
            name.CharacterLimit = 6;
            pass = UiBench.Rect(rt, "sifre", c, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 70)).AddComponent<UIInputField>();
            pass.IsPassword = true;
            var go = UiBench.Button(rt, "girisYap", c, new Vector2(0, 0), new Vector2(200, 80), clicks);
            // Both fields name the same button, so Enter during an edit clicks it without the
            // focus having to travel there.
            name.SubmitButton = go;
            pass.SubmitButton = go;
        });
        Key(b, Engine.Key.Down);
        Assert.True(name.IsFocused); // focus on a field starts its edit
        b.Type("aysa");
        // Two Lefts put the caret at 2 in "aysa". Backspace then removes the "y", leaving "asa"
        // with the caret at 1, and "ş" goes in there, giving "aşsa" with the caret at 2.
        Key(b, Engine.Key.Left);
        Key(b, Engine.Key.Left);
        b.Rt.Input.QueueBackspace();
        b.Type("ş");
        Assert.Equal(("aşsa", 2), (name.Text, name.CaretIndex));
        // Two Rights reach the end at 4; the third must neither move the caret further nor leave
        // the field.
        Key(b, Engine.Key.Right); Key(b, Engine.Key.Right); Key(b, Engine.Key.Right);
        b.Type("👍🏽e\u0301xyz"); // an emoji with its skin tone and a letter with its accent count as one each
        Assert.Equal("aşsa👍🏽e\u0301", name.Text);
        // One Left crosses the whole accented letter, two UTF-16 units, and lands at 8 rather than
        // between the letter and its accent.
        Key(b, Engine.Key.Left);
        Assert.Equal("aşsa👍🏽".Length, name.CaretIndex);

        Key(b, Engine.Key.Down);
        Assert.True(pass.IsFocused);
        Assert.False(name.IsFocused);
        b.Type("gizli");
        Key(b, Engine.Key.Left);
        // The mask shows one bullet for each letter typed, and the caret moves over the bullets:
        // from 5 to 4 after one Left.
        Assert.Equal(("•••••", 4), (pass.DisplayText, pass.DisplayCaretIndex));
        Key(b, Engine.Key.Enter);
        Assert.Equal(["girisYap"], clicks);
        Assert.Null(b.Rt.Ui.Focused);
        // The submit ended the edit, yet a single Up is enough to start one in the name field
        // again.
        Key(b, Engine.Key.Up);
        Assert.True(name.IsFocused);
    }
}
