namespace Vedozurod.Engine;

/// <summary>
/// Moves the live scroll views by the frame's input: the wheel scrolls the view under the pointer, a
/// press over a view drags it until the pointer lets go, and the up and down buttons (keys, d-pad,
/// stick) scroll the topmost view on the top layer, a step per press and steadily while held.
/// </summary>
internal sealed class UiScrolling
{
    // A held key scrolls steadily once it has been down this long.
    private const float HoldDelay = 0.35f;

    private readonly GameRuntime _runtime;
    private readonly UiHitTester _hits;
    private readonly List<UIScrollView> _views = new(2);
    private UIScrollView? _dragged;
    private float _dragFromY, _dragFromOffset, _heldFor;

    public UiScrolling(GameRuntime runtime, UiHitTester hits)
    {
        _runtime = runtime;
        _hits = hits;
    }

    public void Add(UIScrollView view)
    {
        if (!_views.Contains(view)) _views.Add(view);
    }

    public void Remove(UIScrollView view)
    {
        _views.Remove(view);
        if (ReferenceEquals(_dragged, view)) _dragged = null;
    }

    /// <summary>This frame's input may move a view: the caller then builds the draw list for <see cref="Process"/>.</summary>
    public bool Wants(InputState input)
        => _views.Count > 0 && (input.Wheel != 0f || input.PointerDown || _dragged != null
                                || input.Held(InputButton.Up) || input.Held(InputButton.Down) || input.Released(InputButton.Up) || input.Released(InputButton.Down));

    /// <summary>Scrolls by the frame's input and lays every view out; true when the up and down buttons went to a view.</summary>
    public bool Process(ReadOnlySpan<UiDrawItem> items, bool built)
    {
        bool tookKeys = false;
        if (built && _views.Count > 0)
        {
            var input = _runtime.Input;
            if (input.Wheel != 0f && ViewAt(items, input.PointerPosition) is { } wheeled)
                wheeled.Offset -= input.Wheel * wheeled.WheelStep;
            Drag(items, input);
            tookKeys = Keys(items, input);
        }
        LayOut();
        return tookKeys;
    }

    public void LayOut()
    {
        foreach (var view in _views) view.Layout();
    }

    private void Drag(ReadOnlySpan<UiDrawItem> items, InputState input)
    {
        if (input.PointerDown)
        {
            _dragged = ViewAt(items, input.PointerPosition);
            _dragFromY = input.PointerPosition.Y;
            _dragFromOffset = _dragged?.Offset ?? 0f;
        }
        if (_dragged == null) return;
        var canvas = _dragged.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        // Y is up: the finger going up pulls the text up, further into it.
        _dragged.Offset = _dragFromOffset + (input.PointerPosition.Y - _dragFromY) / MathF.Max(0.01f, scale);
        if (!input.PointerHeld) _dragged = null;
    }

    private bool Keys(ReadOnlySpan<UiDrawItem> items, InputState input)
    {
        bool up = input.Held(InputButton.Up) || input.Pressed(InputButton.Up);
        bool down = input.Held(InputButton.Down) || input.Pressed(InputButton.Down);
        if (!up && !down) { _heldFor = 0f; return false; }
        var view = OnTop(items);
        if (view == null || view.MaxOffset <= 0f) return false;
        float direction = down ? 1f : -1f;
        if (input.Pressed(InputButton.Up) || input.Pressed(InputButton.Down))
        {
            _heldFor = 0f;
            view.Offset += direction * view.KeyStep;
        }
        else
        {
            _heldFor += _runtime.Time.UnscaledDeltaTime;
            if (_heldFor > HoldDelay) view.Offset += direction * view.KeySpeed * _runtime.Time.UnscaledDeltaTime;
        }
        return true;
    }

    // The view the topmost target at a point belongs to, if any.
    private UIScrollView? ViewAt(ReadOnlySpan<UiDrawItem> items, System.Numerics.Vector2 screen)
    {
        int at = _hits.TopAt(items, screen);
        if (at < 0) return null;
        for (var t = items[at].Element.Transform; t != null; t = t.Parent)
        {
            var view = t.GameObject.GetComponent<UIScrollView>();
            if (view != null && view.IsActiveAndEnabled && _views.Contains(view)) return view;
        }
        return null;
    }

    // The last opened view that nothing covers at its centre.
    private UIScrollView? OnTop(ReadOnlySpan<UiDrawItem> items)
    {
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            var view = _views[i];
            var rect = view.GetComponent<RectTransform>();
            var canvas = view.GetComponentInParent<Canvas>();
            if (rect == null || canvas == null) continue;
            var centre = UiSystem.CanvasMatrix(canvas, view.Transform);
            var middle = System.Numerics.Vector2.Transform(rect.RectMin + rect.Size * 0.5f, centre);
            if (ReferenceEquals(ViewAt(items, canvas.CanvasToScreen(middle, _hits.ScreenSize)), view)) return view;
        }
        return null;
    }
}
