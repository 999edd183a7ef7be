namespace Vedozurod.Engine;

/// <summary>
/// The frame's typing into the field that has the keyboard: its characters and backspaces, and left
/// and right for the text cursor. The field itself keeps to its limit and moves by whole text elements.
/// </summary>
internal sealed class UiTextEntry
{
    private readonly GameRuntime _runtime;

    public UiTextEntry(GameRuntime runtime) => _runtime = runtime;

    // Not a lambda: a closure over the frame's locals would be allocated on every frame.
    public void Type(UIInputField field)
    {
        var input = _runtime.Input;
        if (input.TypedText.Length == 0 && input.Backspaces == 0) return;
        try { field.Type(input.TypedText, input.Backspaces); }
        catch (Exception e) { UiHandlers.Failed(_runtime.Log, e); }
    }

    public static void MoveCaret(UIInputField field, bool left, bool right)
    {
        if (left) field.MoveCaret(-1);
        if (right) field.MoveCaret(+1);
    }
}
