/*
 * Pins down the geometry of transforms: the Euler angle convention, world and local poses under a
 * parent, sibling order, and the input that is refused or ignored. Rotations are compared by their
 * effect or by quaternion, and most positions within a small tolerance, because float arithmetic
 * rarely lands on exact values. A headless host surrounds each test, since the scene objects are
 * created inside it.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row holds Euler angles in degrees, an axis and where that axis must end up. The last
    /// row fixes the order of turns: with yaw first, +x would go to -z and roll would leave it
    /// there, instead of the expected +y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        // A positive yaw turns +x towards -z.
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        // A positive pitch tips forward (+z) down.
        { new Vector3(30, 0, 0), Vector3.UnitZ, new Vector3(0, -0.5f, MathF.Sqrt(3) / 2) },
        // Roll about forward turns +x towards +y.
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y: roll then yaw sends +x to -z via +y? No: roll maps x→y, yaw leaves y.
        { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_RotatesAxesByTheSpaceConvention(Vector3 euler, Vector3 axis, Vector3 expected)
    {
        var rotated = Vector3.Transform(axis, Euler.ToQuaternion(euler));
        Assert.True(Vector3.Distance(expected, rotated) < 1e-5f, $"{rotated} != {expected}");
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 300)]
    [InlineData(-30, -90, 0)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
    {
        var target = new SceneObject("t");
        target.Transform.EulerAngles = new Vector3(x, y, z);
        var read = target.Transform.EulerAngles;

        // Inputs such as -30 or -90 must come back wrapped, so -90 may read as 270 but not as
        // itself. InRange accepts both ends.
        Assert.All([read.X, read.Y, read.Z], a => Assert.InRange(a, 0, 360));
        var again = Euler.ToQuaternion(read);
        // Several angle triples can describe one rotation, so the rotations are compared and not
        // the angles. A quaternion and its negation are the same rotation, hence the absolute
        // value of the dot product, which is 1 for a perfect match.
        Assert.True(MathF.Abs(Quaternion.Dot(again, target.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void SetParent_KeepsOrResetsWorldPose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        var reset = new SceneObject("reset");
        reset.Transform.Position = new Vector3(1, 2, 3);

        // Keeping the world pose makes SetParent work out a new local pose; the other call leaves
        // the local values alone, so the object moves in the world.
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        reset.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), kept.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(1, 2, 3), reset.Transform.LocalPosition);
        // Local (1,2,3) scaled by 2, yawed 90° (x→-z, z→x), moved by (10,0,0).
        Assert.True(Vector3.Distance(new Vector3(16, 4, -2), reset.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void SiblingOrder_FirstSiblingMoveAndIndex()
    {
        var parent = new SceneObject("parent").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.SetParent(parent);
        b.SetParent(parent);
        c.SetParent(parent);

        // Moving c to the front shifts the others back without reordering them, so b goes from
        // index 1 to 2.
        c.SetAsFirstSibling();

        Assert.Equal(["c", "a", "b"], parent.Children.Select(t => t.Name));
        Assert.Equal(2, b.GetSiblingIndex());
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_IsRefused()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        // Accepting this would close a loop in the hierarchy, and a walk up through the parents
        // would not end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void NonFiniteValues_AreIgnored()
    {
        var target = new SceneObject("t").Transform;
        target.Position = new Vector3(1, 2, 3);
        // One NaN component rejects the whole vector: Y and Z keep their old values too, instead
        // of becoming 0.
        target.Position = new Vector3(float.NaN, 0, 0);
        Assert.Equal(new Vector3(1, 2, 3), target.Position);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        var target = new SceneObject("t").Transform;
        target.Position = new Vector3(1, 1, 1);
        // The point lies 10 units along -z from the position, so forward must be -z while up stays
        // +y.
        target.LookAt(new Vector3(1, 1, -9));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, target.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, target.Up) < 1e-5f);
    }
}
