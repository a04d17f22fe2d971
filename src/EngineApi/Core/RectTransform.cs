using System.Numerics;

namespace EngineApi;

/// <summary>
/// A transform for user-interface elements: a rectangle placed relative to its parent rectangle by anchors
/// (fractions of the parent's size), a pivot (fraction of its own size) and a size delta (its size minus the
/// anchored span). The anchored position is the pivot's offset from the anchor reference point, and it is what
/// the element keeps: its local position follows from it, so a parent that changes size re-places its children.
/// Writing the local or world position directly re-derives it. The local z is the 3D part.
/// A parent that is not a rect transform counts as a rectangle of zero size at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle. The anchored position is kept (the element moves with it).</summary>
    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Place(); } }

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Place(); } }

    /// <summary>The point the element is placed and rotated by, as a fraction of its own size.</summary>
    public Vector2 pivot { get => _pivot; set { _pivot = value; Place(); } }

    /// <summary>The element's size minus the span between its anchors.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Place(); } }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Place(); } }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, _localPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _localPosition.Z = value.Z;
            Place();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Place();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Place();
        }
    }

    /// <summary>The rectangle in local coordinates (its pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var span = ParentSize() * (_anchorMax - _anchorMin);
        var sd = _sizeDelta;
        if (axis == RectAxis.Horizontal) sd.X = size - span.X; else sd.Y = size - span.Y;
        sizeDelta = sd;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs room for 4 corners", nameof(corners));
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    internal void CopyRect(RectTransform from)
    {
        _anchorMin = from._anchorMin; _anchorMax = from._anchorMax; _pivot = from._pivot; _sizeDelta = from._sizeDelta;
        _anchoredPosition = from._anchoredPosition;
    }

    private Rect ParentRect() => _parent is RectTransform p ? p.rect : default;
    private Vector2 ParentSize() => ParentRect().size;

    // Anchor reference point in the parent's local space: the pivot-weighted point between the anchors.
    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.position + pr.size * a;
    }

    // The local position follows from the anchored position; a changed rectangle re-places the child rectangles.
    private void Place()
    {
        var r = AnchorReference();
        _localPosition = new Vector3(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, _localPosition.Z);
        MarkChanged();
        var kids = _children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform c) c.Place();
    }

    internal override void LocalPositionWritten()
    {
        var r = AnchorReference();
        _anchoredPosition = new Vector2(_localPosition.X - r.X, _localPosition.Y - r.Y);
    }
}
