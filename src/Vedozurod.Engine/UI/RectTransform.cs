using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>How a rectangle's size follows its parent's.</summary>
public enum RectFit
{
    /// <summary>Its own <see cref="RectTransform.Size"/>, placed by its anchor.</summary>
    None,
    /// <summary>The parent's size less <see cref="RectTransform.StretchInset"/> on each side.</summary>
    Parent,
    /// <summary>The parent's width less the inset at each side; its own height, placed by its anchor's height.</summary>
    ParentWidth,
    /// <summary>The parent's <see cref="Engine.PortraitFrame"/>, centred in it.</summary>
    PortraitFrame,
}

/// <summary>
/// The UI rectangle of an object. The object's Transform local position is the position of this
/// rectangle's <see cref="Pivot"/> in the parent's space, in canvas pixels, so moving and scaling
/// tweens work on UI objects as on any other. <see cref="AnchoredPosition"/> is that position
/// measured from the <see cref="Anchor"/> point of the parent rectangle (0..1, origin bottom-left).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _size = new(100, 100);
    private RectFit _fit;
    private Vector2 _basis; // the anchor point the current local position was written against
    private Transform? _parentSeen;
    private RectTransform? _parentRect;
    private Canvas? _parentCanvas;

    /// <summary>Point of the parent rectangle this one hangs from: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; Relayout(); }
    }

    /// <summary>Point of this rectangle that sits at its position: (0.5,0.5) its centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            Relayout();
            RelayoutChildren();
        }
    }

    /// <summary>Size in canvas pixels; with a <see cref="Fit"/> the part of the parent's size it follows.</summary>
    public Vector2 Size
    {
        get => _fit switch
        {
            RectFit.Parent => ParentSize - 2f * StretchInset,
            RectFit.ParentWidth => new Vector2(ParentSize.X - 2f * StretchInset.X, _size.Y),
            RectFit.PortraitFrame => Engine.PortraitFrame.Within(ParentSize),
            _ => _size,
        };
        set
        {
            _size = value;
            RelayoutChildren();
        }
    }

    /// <summary>How the size follows the parent's, whatever its size (see <see cref="RectFit"/>).</summary>
    public RectFit Fit
    {
        get => _fit;
        set
        {
            _fit = value;
            Relayout();
            RelayoutChildren();
        }
    }

    /// <summary>Fills the parent rectangle (less <see cref="StretchInset"/> on each side) whatever its size.</summary>
    public bool StretchToParent
    {
        get => _fit == RectFit.Parent;
        set => Fit = value ? RectFit.Parent : RectFit.None;
    }

    public Vector2 StretchInset { get; set; }

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y) - _basis; }
        set
        {
            _basis = AnchorPoint();
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(_basis + value, p.Z);
        }
    }

    /// <summary>This rectangle in its own space: bottom-left corner and size.</summary>
    public Vector2 RectMin => -_pivot * Size;

    /// <summary>The parent's rectangle, if the parent has one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (!ReferenceEquals(parent, _parentSeen))
            {
                _parentSeen = parent;
                _parentRect = parent?.GameObject.GetComponent<RectTransform>();
                _parentCanvas = parent?.GameObject.GetComponent<Canvas>();
            }
            return _parentRect;
        }
    }

    // A canvas whose own rectangle does not exist yet (its scene is still being built) counts as one of its size.
    private Vector2 ParentSize => ParentRect?.Size ?? _parentCanvas?.Size ?? Vector2.Zero;

    /// <summary>Where the anchor lies in the parent's space.</summary>
    private Vector2 AnchorPoint()
    {
        var parent = ParentRect;
        // A rectangle that fills the parent's width or size hangs from the parent's point under its own pivot.
        var anchor = _fit switch
        {
            RectFit.Parent or RectFit.PortraitFrame => _pivot,
            RectFit.ParentWidth => new Vector2(_pivot.X, _anchor.Y),
            _ => _anchor,
        };
        if (parent != null) return parent.RectMin + anchor * parent.Size;
        if (_parentCanvas != null) return (anchor - new Vector2(0.5f, 0.5f)) * _parentCanvas.Size;
        return Vector2.Zero;
    }

    /// <summary>Keeps the anchored position while the anchor point moves (new anchor, new parent size).</summary>
    internal void Relayout()
    {
        if (GameObject == null) return;
        var ap = AnchoredPosition;
        AnchoredPosition = ap;
    }

    private void RelayoutChildren()
    {
        if (GameObject == null) return;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (child == null) continue;
            child.Relayout();
            if (child._fit != RectFit.None) child.RelayoutChildren();
        }
    }

    /// <summary>True when a point given in canvas space of <paramref name="canvas"/> falls inside this rectangle.</summary>
    public bool ContainsCanvasPoint(Canvas canvas, Vector2 point)
    {
        var m = UiSystem.CanvasMatrix(canvas, Transform);
        if (!Matrix3x2.Invert(m, out var inv)) return false; // scaled to nothing
        var local = Vector2.Transform(point, inv);
        var min = RectMin;
        var max = min + Size;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}
