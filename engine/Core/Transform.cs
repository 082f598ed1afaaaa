using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, local to its parent, and the object's place among
/// its siblings. World values are computed from the parent chain on each read. The world is
/// y up, z forward, x right; Euler angles are degrees applied z, then x, then y.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (MathChecks.IsFinite(value))
            {
                _localPosition = value;
                OnPoseChanged();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (MathChecks.IsFinite(value))
            {
                _localRotation = Quaternion.Normalize(value);
                OnPoseChanged();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (MathChecks.IsFinite(value))
            {
                _localScale = value;
                OnPoseChanged();
            }
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the scales up the chain (rotation skew is ignored).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>World rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Euler.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation together, with one pose change (physics writes bodies back this way).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!MathChecks.IsFinite(position) || !MathChecks.IsFinite(rotation))
        {
            return;
        }

        if (Parent is null)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
        }
        else
        {
            var parentRotation = Parent.Rotation;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * rotation);
            _localPosition = SafeDivide(Vector3.Transform(position - Parent.Position, Quaternion.Inverse(parentRotation)), Parent.LossyScale);
        }

        OnPoseChanged();
    }

    /// <summary>
    /// Parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept and
    /// the local pose recomputed; otherwise the local pose is kept. A null parent makes it a root.
    /// Parenting under itself or a descendant is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"Cannot parent {Name} under itself or its own descendant.");
            }
        }

        var sceneObject = SceneObject;
        var wasLive = sceneObject.IsLive;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (Parent is null)
        {
            Scene.RemoveRoot(sceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(sceneObject);
        }
        else
        {
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = SafeDivide(scale, parentScale);
            Rotation = rotation;
            Position = position;
        }
        else
        {
            OnPoseChanged();
        }

        var isLive = sceneObject.IsLive;
        if (!wasLive && isLive)
        {
            Lifecycle.Activate(sceneObject);
        }
        else if (wasLive && !isLive)
        {
            Lifecycle.Deactivate(sceneObject);
        }
    }

    /// <summary>The index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => Parent is null ? Scene.RootIndexOf(SceneObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            Scene.MoveRoot(SceneObject, index);
            return;
        }

        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 TransformPoint(Vector3 localPoint) =>
        Position + Vector3.Transform(localPoint * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) =>
        SafeDivide(Vector3.Transform(worldPoint - Position, Quaternion.Inverse(Rotation)), LossyScale);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis at <paramref name="worldTarget"/>, keeping up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var direction = worldTarget - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Euler.LookRotation(direction, worldUp ?? Vector3.UnitY);
        }
    }

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Called after the local pose changed; engine parts that mirror it (bodies, rect layout) hook in here.</summary>
    protected virtual void OnPoseChanged()
    {
        PoseChanged?.Invoke(this);
        foreach (var child in _children)
        {
            child.OnPoseChanged();
        }
    }

    /// <summary>Called after this transform's place among its siblings changed.</summary>
    protected virtual void OnSiblingOrderChanged()
    {
    }

    /// <summary>Raised when this transform's world pose may have changed (its own or an ancestor's).</summary>
    internal event Action<Transform>? PoseChanged;

    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new(
        by.X == 0 ? 0 : value.X / by.X,
        by.Y == 0 ? 0 : value.Y / by.Y,
        by.Z == 0 ? 0 : value.Z / by.Z);
}
