using System.Numerics;
using System.Runtime.InteropServices;

namespace Vedozurod.Engine;

/// <summary>
/// The UI's live canvases, their drawing order, and the routing of the frame's pointer and typing
/// to buttons and text fields. A click is a press and a release over the same button; the topmost
/// active target under the pointer gets it (higher sort order first, later siblings over earlier).
/// Touches still reach the game's input whatever the UI does with them. What is under the pointer,
/// focus and typing each have a class of their own: <see cref="UiHitTester"/>, <see cref="UiFocus"/>
/// and <see cref="UiTextEntry"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<UiDrawItem> _items = new(256);
    private readonly UiHitTester _hits;
    private readonly UiFocus _focus;
    private readonly UiTextEntry _textEntry;
    private readonly UiScrolling _scrolling;
    private Component? _pressed;

    internal UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        _hits = new UiHitTester(runtime);
        _focus = new UiFocus(runtime, _hits);
        _textEntry = new UiTextEntry(runtime);
        _scrolling = new UiScrolling(runtime, _hits);
    }

    /// <summary>Live canvases, lowest sort order first.</summary>
    public ReadOnlySpan<Canvas> Canvases => CollectionsMarshal.AsSpan(_canvases);

    /// <summary>The field that has the keyboard.</summary>
    public UIInputField? Focused => _focus.Focused;

    /// <summary>The control keyboard and gamepad focus is on (a button, or the field being edited).</summary>
    public Component? NavigationFocus => _focus.NavigationFocus;

    /// <summary>Buttons pressed so far (a click, Enter or A), for the press sound.</summary>
    public long Presses => _focus.Presses;

    /// <summary>True once focus was moved by keys or a gamepad; the pointer hides it again.</summary>
    public bool ShowsNavigationFocus => _focus.ShowsNavigationFocus;

    /// <summary>Puts keyboard focus on a control; a field also takes the typing.</summary>
    public void MoveNavigationFocus(Component? target) => _focus.MoveNavigationFocus(target);

    /// <summary>Moves the keyboard to a field, ending the edit of the one that had it.</summary>
    public void SetFocus(UIInputField? field) => _focus.SetFocus(field);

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

    internal void AddScrollView(UIScrollView view) => _scrolling.Add(view);
    internal void RemoveScrollView(UIScrollView view) => _scrolling.Remove(view);

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        bool up = input.Pressed(InputButton.Up), down = input.Pressed(InputButton.Down);
        bool left = input.Pressed(InputButton.Left), right = input.Pressed(InputButton.Right);
        bool tab = input.TabPressed || input.Pressed(InputButton.Tab);
        bool confirm = input.SubmitPressed || input.Pressed(InputButton.Confirm);
        bool navigating = up || down || left || right || tab || confirm;
        // The renderer builds the list for drawing anyway; here it is needed only to hit-test.
        bool scrolling = _scrolling.Wants(input);
        bool hitTesting = input.PointerDown || input.PointerUp || (_pressed != null && input.PointerHeld) || navigating || scrolling;
        var items = hitTesting ? BuildDrawList() : default;
        if (!hitTesting) FitCanvases();

        // The frame's letters were typed while the field that has the keyboard now had it: a click in
        // the same frame moves the keyboard only after them (and a click on a button reads them).
        var field = _focus.UsableField();
        if (field != null) _textEntry.Type(field);

        if (input.PointerDown)
        {
            _pressed = _hits.At(items, input.PointerPosition);
            if (_pressed is UIButton b) b.IsPressed = true;
            _focus.ShowFocus(false);
        }
        else if (_pressed is UIButton held && input.PointerHeld)
        {
            held.IsPressed = ReferenceEquals(_hits.At(items, input.PointerPosition), held) && FocusNavigator.Usable(held);
        }

        if (input.PointerUp)
        {
            var released = _hits.At(items, input.PointerPosition);
            var pressed = _pressed;
            _pressed = null;
            if (pressed is UIButton pb) pb.IsPressed = false;
            if (pressed != null && ReferenceEquals(pressed, released)) _focus.Click(pressed);
            else if (pressed == null && released == null) _focus.SetFocus(null);
        }

        field = _focus.UsableField();
        if (field != null)
        {
            // In a field, left and right move the text cursor rather than the focus.
            UiTextEntry.MoveCaret(field, left, right);
            left = right = false;
        }
        // Up and down scroll the text on the top layer rather than move the focus.
        if (_scrolling.Process(items, hitTesting) && field == null) up = down = false;
        if (up || down || left || right || tab || confirm) _focus.Navigate(items, up, down, left, right, tab, confirm);
        else if (_focus.ShowsNavigationFocus && _focus.Focused == null && (_runtime.Time.FrameCount & 7) == 0)
            _focus.KeepReachable(BuildDrawList());
    }

    /// <summary>Lets go of the controls of an unloaded scene, silently, as of removed ones.</summary>
    internal void ForgetScene(Scene scene)
    {
        if (_pressed?.GameObject.Scene == scene) _pressed = null;
        _focus.ForgetScene(scene);
    }

    /// <summary>Lays canvases out again when the screen size changed; cheap when it did not.</summary>
    private void FitCanvases()
    {
        var screen = _runtime.Input.ScreenSize;
        foreach (var canvas in _canvases) canvas.Fit(screen);
    }

    /// <summary>
    /// Lists what the live canvases show, in drawing order: canvases by sort order, each tree depth-first
    /// (parents under children, earlier siblings under later ones). Only active, enabled elements appear.
    /// The list is reused; it is valid until the next call.
    /// </summary>
    public ReadOnlySpan<UiDrawItem> BuildDrawList()
    {
        _items.Clear();
        SortCanvases();
        _scrolling.LayOut(); // offsets and texts changed by this frame's updates
        var screen = _runtime.Input.ScreenSize;
        foreach (var canvas in _canvases)
        {
            canvas.Fit(screen);
            Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var toCanvas);
            Collect(canvas, canvas.Transform, toCanvas, default);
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

    private void Collect(Canvas canvas, Transform t, in Matrix4x4 worldToCanvas, UiClip clip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentsInternal;
        RectTransform? rect = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform r) { rect = r; break; }
        var inner = clip;
        if (rect != null)
        {
            var m = CanvasMatrix(t, worldToCanvas);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled) continue;
                if (c is UIImage || c is UIText || c is UIQrCode || c is UIInputField || c is UIButton)
                    _items.Add(new UiDrawItem(canvas, rect, c, m, clip));
                else if (c is UIScrollView)
                {
                    // What the view holds shows only inside its window.
                    var (min, max) = new UiDrawItem(canvas, rect, c, m).CanvasBounds();
                    inner = clip.Within(min, max);
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(canvas, t.GetChild(i), worldToCanvas, inner);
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
