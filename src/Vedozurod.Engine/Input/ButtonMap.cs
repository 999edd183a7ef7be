/*
 * Turns physical inputs into game buttons through lookup tables filled once, by the static
 * constructor, before their first use. An entry is an int in which bit n stands for the button
 * whose value is n, and 0 means the source feeds nothing. Sources may share a button, so masks of
 * several held sources combine with OR.
 */
namespace Vedozurod.Engine;

/// <summary>The fixed mapping of keys, gamepad buttons and stick directions onto <see cref="InputButton"/>s.</summary>
internal static class ButtonMap
{
    /// <summary>
    /// Each count is the named member's value plus one, so that member must keep the highest value
    /// in its enum; a key above Backspace would index past Keys and Typable.
    /// </summary>
    public const int ButtonCount = (int)InputButton.Slide + 1;
    public const int KeyCount = (int)Key.Backspace + 1;
    public const int PadCount = (int)GamepadButton.RightShoulder + 1;

    /// <summary>Per key, the buttons it feeds, as bit masks over <see cref="InputButton"/>.</summary>
    public static readonly int[] Keys = new int[KeyCount];
    public static readonly int[] Pads = new int[PadCount];
    /// <summary>Stick directions in the order up, down, left, right.</summary>
    public static readonly int[] Stick = new int[4];

    /// <summary>Letter keys and Space mean nothing while a text field takes the typing.</summary>
    public static readonly bool[] Typable = new bool[KeyCount];

    static ButtonMap()
    {
        Map(Keys, (int)Key.Up, InputButton.Up, InputButton.Jump);
        Map(Keys, (int)Key.W, InputButton.Up, InputButton.Jump);
        Map(Keys, (int)Key.Space, InputButton.Jump);
        Map(Keys, (int)Key.Down, InputButton.Down, InputButton.Slide);
        Map(Keys, (int)Key.S, InputButton.Down, InputButton.Slide);
        Map(Keys, (int)Key.Left, InputButton.Left);
        Map(Keys, (int)Key.A, InputButton.Left);
        Map(Keys, (int)Key.Right, InputButton.Right);
        Map(Keys, (int)Key.D, InputButton.Right);
        Map(Keys, (int)Key.Enter, InputButton.Confirm);
        Map(Keys, (int)Key.Escape, InputButton.Back, InputButton.Pause);
        Map(Keys, (int)Key.P, InputButton.Pause);
        Map(Keys, (int)Key.Tab, InputButton.Tab);

        Map(Pads, (int)GamepadButton.DpadUp, InputButton.Up, InputButton.Jump);
        Map(Pads, (int)GamepadButton.DpadDown, InputButton.Down, InputButton.Slide);
        Map(Pads, (int)GamepadButton.DpadLeft, InputButton.Left);
        Map(Pads, (int)GamepadButton.DpadRight, InputButton.Right);
        Map(Pads, (int)GamepadButton.A, InputButton.Confirm, InputButton.Jump);
        Map(Pads, (int)GamepadButton.B, InputButton.Back, InputButton.Slide);
        Map(Pads, (int)GamepadButton.Start, InputButton.Pause);
        Map(Pads, (int)GamepadButton.LeftShoulder, InputButton.Tab);

        Map(Stick, 0, InputButton.Up, InputButton.Jump);
        Map(Stick, 1, InputButton.Down, InputButton.Slide);
        Map(Stick, 2, InputButton.Left);
        Map(Stick, 3, InputButton.Right);

        // A newly mapped letter must be added here too; arrows, Enter, Escape and Tab stay false.
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.Space, Key.P }) Typable[(int)k] = true;
    }

    private static void Map(int[] table, int source, params InputButton[] buttons)
    {
        // OR keeps bits already set: buttons with values 1 and 4 give 2 | 16 = 18. Values must
        // stay below 32, as an int shift by 32 wraps to bit 0.
        foreach (var b in buttons) table[source] |= 1 << (int)b;
    }
}
