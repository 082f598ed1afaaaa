using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta, in the canvas's reference units. The element's local
/// position is the pivot's place in the parent's local space and stays in step with the anchored
/// position both ways, so tweens of the local or world position (which on a canvas is in screen
/// pixels, origin bottom-left, y up) move the element as expected. Local scale and rotation (about
/// the pivot) come from <see cref="Transform"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector3 _appliedLocal;
    private Transform? _appliedParent;
    private bool _applying;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle (0..1 on each axis).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayoutValue(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle (0..1 on each axis).</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayoutValue(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle that the anchored position places and that rotation and scale turn about, as a fraction of the size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayoutValue(ref _pivot, value);
    }

    /// <summary>The size beyond the anchors' span: the full size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayoutValue(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from its anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                return;
            }

            _anchoredPosition = value;
            ApplyAnchoredPosition();
        }
    }

    /// <summary>The size of the rectangle in local units: the anchors' span of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => (_anchorMax - _anchorMin) * ParentSize + _sizeDelta;

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public UiRect LocalRect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot * size, size);
        }
    }

    /// <summary>Sets anchors, pivot and size in one call (a common way to lay an element out).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        ApplyAnchoredPosition();
        RefreshChildren();
    }

    /// <summary>Stretches the element over the whole parent with the given insets.</summary>
    public void Stretch(float inset = 0) =>
        SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>Writes the four corners in world space (on a canvas: screen pixels), counter-clockwise from the lower left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are written.", nameof(corners));
        }

        var rect = LocalRect;
        corners[0] = ToPlane(TransformPoint(new Vector3(rect.X, rect.Y, 0)));
        corners[1] = ToPlane(TransformPoint(new Vector3(rect.X + rect.Width, rect.Y, 0)));
        corners[2] = ToPlane(TransformPoint(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0)));
        corners[3] = ToPlane(TransformPoint(new Vector3(rect.X, rect.Y + rect.Height, 0)));
    }

    /// <summary>
    /// True when the world point lies inside the rectangle (edges included). A rectangle scaled to
    /// zero on either axis contains nothing.
    /// </summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        var scale = LossyScale;
        if (scale.X == 0 || scale.Y == 0)
        {
            return false;
        }

        var local = InverseTransformPoint(new Vector3(worldPoint, 0));
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The pivot's world position on the plane (on a canvas: screen pixels).</summary>
    public Vector2 WorldPivot => ToPlane(Position);

    protected override void OnPoseChanged()
    {
        if (!_applying)
        {
            var local = LocalPosition;
            if (local.X != _appliedLocal.X || local.Y != _appliedLocal.Y)
            {
                // Someone moved the local position (a tween, a world-position set, a re-parent keeping the world pose): follow it.
                _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
                _appliedLocal = local;
                _appliedParent = Parent;
            }
            else if (Parent != _appliedParent)
            {
                // Re-parented keeping the local pose: the element keeps its anchored position in the new parent.
                ApplyAnchoredPosition();
                RefreshChildren();
                return;
            }
        }

        base.OnPoseChanged();
    }

    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent)
        {
            return Vector2.Zero;
        }

        var parentSize = parent.Size;
        var parentMin = -parent._pivot * parentSize;
        var anchorLow = parentMin + _anchorMin * parentSize;
        var anchorHigh = parentMin + _anchorMax * parentSize;
        return Vector2.Lerp(anchorLow, anchorHigh, _pivot);
    }

    private void SetLayoutValue(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || field == value)
        {
            return;
        }

        field = value;
        ApplyAnchoredPosition();
        RefreshChildren();
    }

    private void ApplyAnchoredPosition()
    {
        var reference = AnchorReference() + _anchoredPosition;
        var z = LocalPosition.Z;
        _applying = true;
        try
        {
            _appliedLocal = new Vector3(reference, z);
            _appliedParent = Parent;
            LocalPosition = _appliedLocal;
        }
        finally
        {
            _applying = false;
        }
    }

    /// <summary>The parent's rectangle changed: children keep their anchored positions, so their local positions move.</summary>
    private void RefreshChildren()
    {
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.ApplyAnchoredPosition();
                child.RefreshChildren();
            }
        }
    }

    private static Vector2 ToPlane(Vector3 point) => new(point.X, point.Y);
}

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public UiRect(Vector2 min, Vector2 size)
        : this(min.X, min.Y, size.X, size.Y)
    {
    }

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included; a rectangle of negative size contains nothing.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.Y >= Y && point.X <= X + Width && point.Y <= Y + Height;
}
