using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>A bone's pose relative to its rest pose: a rotation after the rest rotation and an offset added to the rest position.</summary>
public readonly record struct BonePose(Quaternion Rotation, Vector3 Offset)
{
    public static BonePose Rest => new(Quaternion.Identity, Vector3.Zero);

    /// <summary>From Euler angles in degrees (and an optional offset).</summary>
    public static BonePose FromEuler(Vector3 degrees, Vector3 offset = default) => new(Euler.ToQuaternion(degrees), offset);

    public static BonePose Lerp(in BonePose a, in BonePose b, float t) =>
        new(Quaternion.Slerp(a.Rotation, b.Rotation, t), Vector3.Lerp(a.Offset, b.Offset, t));
}

/// <summary>A key of a bone track: the pose at a time in seconds.</summary>
public readonly record struct PoseKey(float Time, BonePose Pose);

/// <summary>
/// How one bone moves over a clip: either keys (rotations slerped and offsets interpolated
/// linearly between them, held before the first and after the last) or a function of time.
/// The bone is named by its object's name, or a path of names below the animator ("Hips/Spine").
/// </summary>
public sealed class BoneTrack
{
    private readonly List<PoseKey> _keys = [];
    private readonly Func<float, BonePose>? _function;

    internal BoneTrack(string bonePath, Func<float, BonePose>? function)
    {
        BonePath = bonePath;
        _function = function;
    }

    public string BonePath { get; }

    public IReadOnlyList<PoseKey> Keys => _keys;

    /// <summary>Adds a key at <paramref name="time"/> seconds with Euler angles in degrees; keys stay sorted by time.</summary>
    public BoneTrack Key(float time, Vector3 eulerDegrees, Vector3 offset = default) => Key(time, BonePose.FromEuler(eulerDegrees, offset));

    public BoneTrack Key(float time, BonePose pose)
    {
        if (_function is not null)
        {
            throw new InvalidOperationException($"Track of {BonePath} is a function of time and takes no keys.");
        }

        if (!float.IsFinite(time) || !MathChecks.IsFinite(pose.Rotation) || !MathChecks.IsFinite(pose.Offset))
        {
            throw new ArgumentException($"Track of {BonePath}: key at {time} is not finite.", nameof(pose));
        }

        var index = _keys.Count;
        while (index > 0 && _keys[index - 1].Time > time)
        {
            index--;
        }

        _keys.Insert(index, new PoseKey(time, pose with { Rotation = Quaternion.Normalize(pose.Rotation) }));
        return this;
    }

    /// <summary>The pose at <paramref name="time"/> seconds into the clip.</summary>
    public BonePose Sample(float time)
    {
        if (_function is not null)
        {
            var pose = _function(time);
            return MathChecks.IsFinite(pose.Rotation) && MathChecks.IsFinite(pose.Offset) ? pose : BonePose.Rest;
        }

        var keys = _keys;
        if (keys.Count == 0)
        {
            return BonePose.Rest;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Pose;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span > 0 ? (time - keys[i - 1].Time) / span : 1f;
                return BonePose.Lerp(keys[i - 1].Pose, keys[i].Pose, f);
            }
        }

        return keys[^1].Pose;
    }
}

/// <summary>
/// A pose clip: bone tracks over <see cref="Length"/> seconds, looping or holding its last pose.
/// </summary>
public sealed class PoseClip
{
    private readonly List<BoneTrack> _tracks = [];

    public PoseClip(string name, float length, bool looping = false)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0 ? length : 0;
        Looping = looping;
    }

    public string Name { get; }

    /// <summary>Seconds; 0 makes a still pose.</summary>
    public float Length { get; }

    public bool Looping { get; }

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>Adds a keyed track for a bone.</summary>
    public BoneTrack Track(string bonePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bonePath);
        var track = new BoneTrack(bonePath, null);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Adds a track whose pose is a function of the clip time in seconds.</summary>
    public PoseClip Track(string bonePath, Func<float, BonePose> function)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bonePath);
        ArgumentNullException.ThrowIfNull(function);
        _tracks.Add(new BoneTrack(bonePath, function));
        return this;
    }

    /// <summary>The clip time for a state time: wrapped when looping, held at the end otherwise.</summary>
    public float ClipTime(float stateTime)
    {
        if (Length <= 0)
        {
            return 0;
        }

        if (Looping)
        {
            var t = stateTime % Length;
            return t < 0 ? t + Length : t;
        }

        return Math.Clamp(stateTime, 0f, Length);
    }
}
