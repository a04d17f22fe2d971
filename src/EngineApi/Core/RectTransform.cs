using System.Numerics;

namespace EngineApi;

/// <summary>
/// A transform for user-interface elements: a rectangle placed relative to its parent rectangle by anchors
/// (fractions of the parent's size), a pivot (fraction of its own size) and a size delta (its size minus the
/// anchored span). The anchored position is the pivot's offset from the anchor reference point; it is kept in
/// the local position's x and y (z is the 3D part), so it follows from <see cref="Transform.localPosition"/>.
/// A parent that is not a rect transform counts as a rectangle of zero size at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set => ChangeKeepingPlacement(() => _anchorMin = value); }
    public Vector2 anchorMax { get => _anchorMax; set => ChangeKeepingPlacement(() => _anchorMax = value); }

    public Vector2 pivot
    {
        get => _pivot;
        set { _pivot = value; MarkChanged(); }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; MarkChanged(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { var lp = localPosition; return new Vector2(lp.X, lp.Y) - AnchorReference(); }
        set { var r = AnchorReference() + value; localPosition = new Vector3(r.X, r.Y, localPosition.Z); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set { var r = AnchorReference(); localPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            var ap = anchoredPosition;
            _sizeDelta -= d;
            anchoredPosition = ap + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            var ap = anchoredPosition;
            _sizeDelta += d;
            anchoredPosition = ap + d * _pivot;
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

    private void ChangeKeepingPlacement(Action change)
    {
        var ap = anchoredPosition3D;
        change();
        anchoredPosition3D = ap;
    }
}

public enum RectAxis { Horizontal = 0, Vertical = 1 }
