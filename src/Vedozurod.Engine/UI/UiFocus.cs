using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// Where keyboard and gamepad focus is: the field that has the keyboard, the control navigation is
/// on and whether that shows, and where focus goes back to when a panel that took it closes.
/// <see cref="FocusNavigator"/> picks the control a key moves to; this moves the focus there.
/// </summary>
internal sealed class UiFocus
{
    private readonly GameRuntime _runtime;
    private readonly UiHitTester _hits;
    private readonly List<Component> _returnTo = new(8);

    public UiFocus(GameRuntime runtime, UiHitTester hits)
    {
        _runtime = runtime;
        _hits = hits;
    }

    public UIInputField? Focused { get; private set; }
    public long Presses { get; private set; }
    public Component? NavigationFocus { get; private set; }
    public bool ShowsNavigationFocus { get; private set; }

    /// <summary>The field that has the keyboard, if it can still be edited; one that cannot loses the keyboard.</summary>
    public UIInputField? UsableField()
    {
        var field = Focused;
        if (field == null || FocusNavigator.Usable(field)) return field;
        SetFocus(null);
        return null;
    }

    /// <summary>Moves the keyboard to a field, ending the edit of the one that had it.</summary>
    public void SetFocus(UIInputField? field)
    {
        var old = Focused;
        if (ReferenceEquals(old, field)) return;
        Focused = field;
        if (old != null) EndEdit(old);
        if (field != null) field.IsFocused = true;
    }

    // Apart from SetFocus: a lambda there would make its closure on every call, a field or not.
    private void EndEdit(UIInputField old)
    {
        old.IsFocused = false;
        Safe(() => old.OnEndEdit.Invoke(old.Text));
    }

    /// <summary>Puts keyboard focus on a control; a field also takes the typing.</summary>
    public void MoveNavigationFocus(Component? target)
    {
        if (target is UIInputField f) SetFocus(f);
        else if (Focused != null) SetFocus(null);
        SetNavigationFocus(target);
        ShowFocus(target != null);
    }

    public void ShowFocus(bool show)
    {
        ShowsNavigationFocus = show;
        if (NavigationFocus is UIButton b) b.HasNavigationFocus = show;
    }

    /// <summary>A click, or Enter on a control: focus moves to it and a button is pressed.</summary>
    public void Click(Component target)
    {
        if (target is UIButton b)
        {
            if (!FocusNavigator.Usable(b)) return;
            SetFocus(null);
            SetNavigationFocus(b);
            Presses++;
            UiHandlers.Run(_runtime.Log, b.OnClick); // no delegate made per click
        }
        else if (target is UIInputField f) { SetFocus(f); SetNavigationFocus(f); }
        else SetFocus(null);
    }

    public void Navigate(ReadOnlySpan<UiDrawItem> items, bool up, bool down, bool left, bool right, bool tab, bool confirm)
    {
        var field = Focused;
        var current = field ?? NavigationFocus;
        int at = FocusNavigator.IndexOf(items, current);
        if (current != null && (at < 0 || !FocusNavigator.Reachable(_hits, items, at))) current = null;

        if (field != null && confirm)
        {
            // Enter submits the form the field belongs to.
            var submit = field.SubmitButton;
            SetFocus(null);
            SetNavigationFocus(field); // focus stays on the field, its edit has ended
            if (submit != null && FocusNavigator.Usable(submit)) { Presses++; UiHandlers.Run(_runtime.Log, submit.OnClick); }
            return;
        }
        if (current == null)
        {
            // The first key only shows where focus is; it presses nothing.
            MoveNavigationFocus(FocusNavigator.First(_hits, items));
            return;
        }
        if (!ShowsNavigationFocus && !tab && field == null)
        {
            // After the pointer, the first key shows where focus is; Enter must not press a button again.
            ShowFocus(true);
            return;
        }
        if (confirm)
        {
            if (current is UIButton b) Click(b);
            else if (current is UIInputField f) SetFocus(f);
            return;
        }
        Component? next = null;
        if (tab) next = FocusNavigator.Next(_hits, items, current);
        else if (up) next = FocusNavigator.Towards(_hits, items, current, Vector2.UnitY);
        else if (down) next = FocusNavigator.Towards(_hits, items, current, -Vector2.UnitY);
        else if (left) next = FocusNavigator.Towards(_hits, items, current, -Vector2.UnitX);
        else if (right) next = FocusNavigator.Towards(_hits, items, current, Vector2.UnitX);
        if (next != null) MoveNavigationFocus(next);
        else ShowFocus(true);
    }

    // A panel that opened over the focused control takes the focus, once it has grown enough to be
    // reached; when it closes, focus goes back to where it was.
    public void KeepReachable(ReadOnlySpan<UiDrawItem> items)
    {
        int at = FocusNavigator.IndexOf(items, NavigationFocus);
        if (at >= 0 && FocusNavigator.Reachable(_hits, items, at)) return;
        Component? target = null;
        while (target == null && _returnTo.Count > 0)
        {
            var back = _returnTo[^1];
            _returnTo.RemoveAt(_returnTo.Count - 1);
            int i = FocusNavigator.IndexOf(items, back);
            if (i >= 0 && FocusNavigator.Reachable(_hits, items, i)) target = back;
        }
        target ??= FocusNavigator.First(_hits, items);
        if (target is not UIButton) return;
        if (at >= 0 && NavigationFocus != null)
        {
            if (_returnTo.Count == 8) _returnTo.RemoveAt(0);
            _returnTo.Add(NavigationFocus);
        }
        SetNavigationFocus(target);
        if (NavigationFocus is UIButton b) b.HasNavigationFocus = true;
    }

    /// <summary>Lets go of the controls of an unloaded scene, silently, as of removed ones.</summary>
    public void ForgetScene(Scene scene)
    {
        if (Focused?.GameObject.Scene == scene) Focused = null;
        if (NavigationFocus?.GameObject.Scene == scene) NavigationFocus = null;
        for (int i = _returnTo.Count - 1; i >= 0; i--)
            if (_returnTo[i].GameObject.Scene == scene) _returnTo.RemoveAt(i);
    }

    private void SetNavigationFocus(Component? target)
    {
        if (ReferenceEquals(NavigationFocus, target)) return;
        if (NavigationFocus is UIButton old) old.HasNavigationFocus = false;
        NavigationFocus = target;
        if (target is UIButton b) b.HasNavigationFocus = ShowsNavigationFocus;
    }

    private void Safe(Action a) => UiHandlers.Run(_runtime.Log, a);
}
