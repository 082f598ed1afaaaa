using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A polyline through its points, drawn as a flat ribbon whose width runs linearly from
/// <see cref="WidthAtStart"/> to <see cref="WidthAtEnd"/> and whose colour follows
/// <see cref="ColorGradient"/> along its length (0 at the first point, 1 at the last, by distance).
/// Points are in world space unless <see cref="PointsInWorldSpace"/> is off, then local to the object.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;

    /// <summary>Number of points; growing keeps the old points and adds zeros.</summary>
    public int PointCount
    {
        get => _count;
        set
        {
            var count = Math.Max(0, value);
            if (count > _points.Length)
            {
                Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
            }

            for (var i = _count; i < count; i++)
            {
                _points[i] = Vector3.Zero;
            }

            _count = count;
        }
    }

    public bool PointsInWorldSpace { get; set; } = true;

    public float WidthAtStart { get; set; } = 0.1f;

    public float WidthAtEnd { get; set; } = 0.1f;

    /// <summary>Colour and alpha along the line; replaced wholesale or edited in place, both are read each frame.</summary>
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);

    /// <summary>Optional: the renderer multiplies the gradient by its colour and adds its emission.</summary>
    public Material? Material { get; set; }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    public Vector3 GetPoint(int index)
    {
        CheckIndex(index);
        return _points[index];
    }

    /// <summary>Sets one point. An index outside 0..<see cref="PointCount"/>−1 throws; a non-finite point is ignored.</summary>
    public void SetPoint(int index, Vector3 position)
    {
        CheckIndex(index);
        if (MathChecks.IsFinite(position))
        {
            _points[index] = position;
        }
    }

    /// <summary>Replaces all points (non-finite ones become zero).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> positions)
    {
        PointCount = positions.Length;
        for (var i = 0; i < positions.Length; i++)
        {
            _points[i] = MathChecks.IsFinite(positions[i]) ? positions[i] : Vector3.Zero;
        }
    }

    /// <summary>The point in world space, whichever space the line is kept in.</summary>
    public Vector3 GetWorldPoint(int index) => PointsInWorldSpace ? GetPoint(index) : Transform.TransformPoint(GetPoint(index));

    /// <summary>Width at <paramref name="t"/> 0..1 along the line.</summary>
    public float WidthAt(float t) => WidthAtStart + ((WidthAtEnd - WidthAtStart) * Math.Clamp(t, 0f, 1f));

    protected override void OnEnable() => RenderRegistry.Lines.Add(this);

    protected override void OnDisable() => RenderRegistry.Lines.Remove(this);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Line {Name} has {_count} points.");
        }
    }
}
