using System.Numerics;
using System.Runtime.InteropServices;

namespace Vedozurod.Engine;

/// <summary>One thing to draw of a canvas, in drawing order (later on top).</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(Canvas canvas, RectTransform rect, Component element, Matrix3x2 toCanvas)
    {
        Canvas = canvas; Rect = rect; Element = element; ToCanvas = toCanvas;
    }

    public Canvas Canvas { get; }
    public RectTransform Rect { get; }
    /// <summary>A <see cref="UIImage"/>, <see cref="UIText"/>, <see cref="UIInputField"/> or <see cref="UIButton"/>.</summary>
    public Component Element { get; }
    /// <summary>From the element's own space to canvas space (canvas pixels, Y up, origin at the centre).</summary>
    public Matrix3x2 ToCanvas { get; }

    /// <summary>The element's rectangle in canvas space, as an axis-aligned box.</summary>
    public (Vector2 Min, Vector2 Max) CanvasBounds()
    {
        var min = Rect.RectMin;
        var max = min + Rect.Size;
        var a = Vector2.Transform(min, ToCanvas);
        var b = Vector2.Transform(max, ToCanvas);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), ToCanvas);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), ToCanvas);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Uniform scale of the element relative to its canvas (tweened scales shrink text too).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(ToCanvas.M11 * ToCanvas.M22 - ToCanvas.M12 * ToCanvas.M21));
}

/// <summary>
/// The UI's live canvases, their drawing order, and the routing of the frame's pointer and typing
/// to buttons and text fields. A click is a press and a release over the same button; the topmost
/// active target under the pointer gets it (higher sort order first, later siblings over earlier).
/// Touches still reach the game's input whatever the UI does with them.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<UiDrawItem> _items = new(256);
    private Component? _pressed;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Live canvases, lowest sort order first.</summary>
    public ReadOnlySpan<Canvas> Canvases => CollectionsMarshal.AsSpan(_canvases);

    public UIInputField? Focused { get; private set; }

    internal void Add(Canvas c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = 0;
        _canvases.Add(c);
        c.Fit(_runtime.Input.ScreenSize);
    }

    internal void Remove(Canvas c)
    {
        if (c.RegistryIndex < 0) return;
        c.RegistryIndex = -1;
        _canvases.Remove(c);
    }

    /// <summary>The control keyboard and gamepad focus is on (a button, or the field being edited).</summary>
    public Component? NavigationFocus { get; private set; }

    /// <summary>True once focus was moved by keys or a gamepad; the pointer hides it again.</summary>
    public bool ShowsNavigationFocus { get; private set; }

    internal Vector2 ScreenSize => _runtime.Input.ScreenSize;

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        bool up = input.Pressed(InputButton.Up), down = input.Pressed(InputButton.Down);
        bool left = input.Pressed(InputButton.Left), right = input.Pressed(InputButton.Right);
        bool tab = input.TabPressed || input.Pressed(InputButton.Tab);
        bool confirm = input.SubmitPressed || input.Pressed(InputButton.Confirm);
        bool navigating = up || down || left || right || tab || confirm;
        // The renderer builds the list for drawing anyway; here it is needed only to hit-test.
        bool hitTesting = input.PointerDown || input.PointerUp || (_pressed != null && input.PointerHeld) || navigating;
        var items = hitTesting ? BuildDrawList() : default;
        if (!hitTesting) FitCanvases();

        // The frame's letters were typed while the field that has the keyboard now had it: a click in
        // the same frame moves the keyboard only after them (and a click on a button reads them).
        var field = Focused;
        if (field != null && !Usable(field)) { SetFocus(null); field = null; }
        if (field != null && (input.TypedText.Length > 0 || input.Backspaces > 0)) Type(field, input);

        if (input.PointerDown)
        {
            _pressed = HitTest(items, input.PointerPosition);
            if (_pressed is UIButton b) b.IsPressed = true;
            ShowFocus(false);
        }
        else if (_pressed is UIButton held && input.PointerHeld)
        {
            held.IsPressed = ReferenceEquals(HitTest(items, input.PointerPosition), held) && Usable(held);
        }

        if (input.PointerUp)
        {
            var released = HitTest(items, input.PointerPosition);
            var pressed = _pressed;
            _pressed = null;
            if (pressed is UIButton pb) pb.IsPressed = false;
            if (pressed != null && ReferenceEquals(pressed, released)) Click(pressed);
            else if (pressed == null && released == null) SetFocus(null);
        }

        field = Focused;
        if (field != null && !Usable(field)) { SetFocus(null); field = null; }
        if (field != null)
        {
            // In a field, left and right move the text cursor rather than the focus.
            if (left) field.MoveCaret(-1);
            if (right) field.MoveCaret(+1);
            left = right = false;
        }
        if (up || down || left || right || tab || confirm) Navigate(items, up, down, left, right, tab, confirm);
        else if (ShowsNavigationFocus && Focused == null && (_runtime.Time.FrameCount & 7) == 0) KeepFocusReachable();
    }

    // A panel that opened over the focused control takes the focus, once it has grown enough to be
    // reached; when it closes, focus goes back to where it was.
    private void KeepFocusReachable()
    {
        var items = BuildDrawList();
        int at = FocusNavigator.IndexOf(items, NavigationFocus);
        if (at >= 0 && FocusNavigator.Reachable(this, items, at)) return;
        Component? target = null;
        while (target == null && _returnTo.Count > 0)
        {
            var back = _returnTo[^1];
            _returnTo.RemoveAt(_returnTo.Count - 1);
            int i = FocusNavigator.IndexOf(items, back);
            if (i >= 0 && FocusNavigator.Reachable(this, items, i)) target = back;
        }
        target ??= FocusNavigator.First(this, items);
        if (target is not UIButton) return;
        if (at >= 0 && NavigationFocus != null)
        {
            if (_returnTo.Count == 8) _returnTo.RemoveAt(0);
            _returnTo.Add(NavigationFocus);
        }
        SetNavigationFocus(target);
        if (NavigationFocus is UIButton b) b.HasNavigationFocus = true;
    }

    private readonly List<Component> _returnTo = new(8);

    /// <summary>Lets go of the controls of an unloaded scene, silently, as of removed ones.</summary>
    internal void ForgetScene(Scene scene)
    {
        if (_pressed?.GameObject.Scene == scene) _pressed = null;
        if (Focused?.GameObject.Scene == scene) Focused = null;
        if (NavigationFocus?.GameObject.Scene == scene) NavigationFocus = null;
        for (int i = _returnTo.Count - 1; i >= 0; i--)
            if (_returnTo[i].GameObject.Scene == scene) _returnTo.RemoveAt(i);
    }

    private void Navigate(ReadOnlySpan<UiDrawItem> items, bool up, bool down, bool left, bool right, bool tab, bool confirm)
    {
        var field = Focused;
        var current = field ?? NavigationFocus;
        int at = FocusNavigator.IndexOf(items, current);
        if (current != null && (at < 0 || !FocusNavigator.Reachable(this, items, at))) current = null;

        if (field != null && confirm)
        {
            // Enter submits the form the field belongs to.
            var submit = field.SubmitButton;
            SetFocus(null);
            SetNavigationFocus(field); // focus stays on the field, its edit has ended
            if (submit != null && Usable(submit)) Safe(submit.OnClick.Invoke);
            return;
        }
        if (current == null)
        {
            // The first key only shows where focus is; it presses nothing.
            MoveNavigationFocus(FocusNavigator.First(this, items));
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
        if (tab) next = FocusNavigator.Next(this, items, current);
        else if (up) next = FocusNavigator.Towards(this, items, current, Vector2.UnitY);
        else if (down) next = FocusNavigator.Towards(this, items, current, -Vector2.UnitY);
        else if (left) next = FocusNavigator.Towards(this, items, current, -Vector2.UnitX);
        else if (right) next = FocusNavigator.Towards(this, items, current, Vector2.UnitX);
        if (next != null) MoveNavigationFocus(next);
        else ShowFocus(true);
    }

    /// <summary>Puts keyboard focus on a control; a field also takes the typing.</summary>
    public void MoveNavigationFocus(Component? target)
    {
        if (target is UIInputField f) SetFocus(f);
        else if (Focused != null) SetFocus(null);
        SetNavigationFocus(target);
        ShowFocus(target != null);
    }

    private void SetNavigationFocus(Component? target)
    {
        if (ReferenceEquals(NavigationFocus, target)) return;
        if (NavigationFocus is UIButton old) old.HasNavigationFocus = false;
        NavigationFocus = target;
        if (target is UIButton b) b.HasNavigationFocus = ShowsNavigationFocus;
    }

    private void ShowFocus(bool show)
    {
        ShowsNavigationFocus = show;
        if (NavigationFocus is UIButton b) b.HasNavigationFocus = show;
    }

    // Not a lambda: a closure over the frame's locals would be allocated on every frame.
    private void Type(UIInputField field, InputState input)
    {
        try { field.Type(input.TypedText, input.Backspaces); }
        catch (Exception e) { _runtime.Log.Error($"Arayüz işleyicisi hata verdi: {e.GetType().Name}: {e.Message}"); }
    }

    private void Click(Component target)
    {
        if (target is UIButton b)
        {
            if (!Usable(b)) return;
            SetFocus(null);
            SetNavigationFocus(b);
            Safe(b.OnClick.Invoke);
        }
        else if (target is UIInputField f) { SetFocus(f); SetNavigationFocus(f); }
        else SetFocus(null);
    }

    /// <summary>Moves the keyboard to a field, ending the edit of the one that had it.</summary>
    public void SetFocus(UIInputField? field)
    {
        var old = Focused;
        if (ReferenceEquals(old, field)) return;
        Focused = field;
        if (old != null)
        {
            old.IsFocused = false;
            Safe(() => old.OnEndEdit.Invoke(old.Text));
        }
        if (field != null) field.IsFocused = true;
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _runtime.Log.Error($"Arayüz işleyicisi hata verdi: {e.GetType().Name}: {e.Message}"); }
    }

    private static bool Usable(UIButton b) => b.Interactable && b.IsActiveAndEnabled;
    private static bool Usable(UIInputField f) => f.Interactable && f.IsActiveAndEnabled;

    internal Component? HitTestAt(ReadOnlySpan<UiDrawItem> items, Vector2 screen) => HitTest(items, screen);

    private Component? HitTest(ReadOnlySpan<UiDrawItem> items, Vector2 screen)
    {
        var size = _runtime.Input.ScreenSize;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            var e = item.Element;
            bool target = e is UIButton || e is UIInputField || (e is UIImage img && img.BlocksPointer);
            if (!target) continue;
            var p = item.Canvas.ScreenToCanvas(screen, size);
            if (!Matrix3x2.Invert(item.ToCanvas, out var inv)) continue; // scaled to nothing
            var local = Vector2.Transform(p, inv);
            var min = item.Rect.RectMin;
            var max = min + item.Rect.Size;
            if (local.X < min.X || local.X > max.X || local.Y < min.Y || local.Y > max.Y) continue;
            if (e is UIImage) return null;
            return e;
        }
        return null;
    }

    /// <summary>
    /// Lists what the live canvases show, in drawing order: canvases by sort order, each tree depth-first
    /// (parents under children, earlier siblings under later ones). Only active, enabled elements appear.
    /// The list is reused; it is valid until the next call.
    /// </summary>
    /// <summary>Lays canvases out again when the screen size changed; cheap when it did not.</summary>
    private void FitCanvases()
    {
        var screen = _runtime.Input.ScreenSize;
        foreach (var canvas in _canvases) canvas.Fit(screen);
    }

    public ReadOnlySpan<UiDrawItem> BuildDrawList()
    {
        _items.Clear();
        SortCanvases();
        var screen = _runtime.Input.ScreenSize;
        foreach (var canvas in _canvases)
        {
            canvas.Fit(screen);
            Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var toCanvas);
            Collect(canvas, canvas.Transform, toCanvas);
        }
        return CollectionsMarshal.AsSpan(_items);
    }

    private void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep enable order) and free of allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private void Collect(Canvas canvas, Transform t, in Matrix4x4 worldToCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentsInternal;
        RectTransform? rect = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform r) { rect = r; break; }
        if (rect != null)
        {
            var m = CanvasMatrix(t, worldToCanvas);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled) continue;
                if (c is UIImage || c is UIText || c is UIInputField || c is UIButton)
                    _items.Add(new UiDrawItem(canvas, rect, c, m));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(canvas, t.GetChild(i), worldToCanvas);
    }

    private static Matrix3x2 CanvasMatrix(Transform t, in Matrix4x4 worldToCanvas)
    {
        var m = t.LocalToWorldMatrix * worldToCanvas;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    internal static Matrix3x2 CanvasMatrix(Canvas canvas, Transform t)
    {
        Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var toCanvas);
        return CanvasMatrix(t, toCanvas);
    }

    /// <summary>The screen point (origin bottom-left) at the centre of a UI object, for scripted clicks.</summary>
    public Vector2 ScreenPointOf(GameObject uiObject)
    {
        var rect = uiObject.GetComponent<RectTransform>();
        var canvas = uiObject.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return _runtime.Input.ScreenSize * 0.5f;
        canvas.Fit(_runtime.Input.ScreenSize);
        var m = CanvasMatrix(canvas, uiObject.Transform);
        var centre = Vector2.Transform(rect.RectMin + rect.Size * 0.5f, m);
        return canvas.CanvasToScreen(centre, _runtime.Input.ScreenSize);
    }
}
