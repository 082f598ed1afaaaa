/*
 * Checks the conversions between the engine's space and Raylib's: vectors, rotations, matrices and
 * screen points. Most tests compare two routes to one result, converting before an operation and
 * converting after it, so they hold for whatever axis the mapping flips. The camera tests instead
 * compare against the cross product a right-handed view uses.
 */
using System.Numerics;
using Engine.Core;
using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class SpaceMappingTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-35f, 20f)]
    [InlineData(200f, -60f)]
    public void CameraBasis_AnyYawAndPitch_RaylibRightIsTheCameraRight(float yaw, float pitch)
    {
        // The angles go in as pitch, yaw, roll, in degrees, so yaw is the second component
        // although the test takes it first.
        var rotation = Euler.ToQuaternion(new Vector3(pitch, yaw, 0));
        var forward = SpaceMapping.ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = SpaceMapping.ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));

        // A right-handed look-at (as Raylib builds its view) puts screen right along forward × up.
        var screenRight = Vector3.Normalize(Vector3.Cross(forward, up));

        // This fails if the mapping keeps handedness: with no rotation, unmapped forward × up is Z
        // × Y = -X, the camera's left.
        var cameraRight = SpaceMapping.ToRaylib(Vector3.Transform(Vector3.UnitX, rotation));
        Assert.True(Vector3.Distance(cameraRight, screenRight) < 1e-5f, $"{cameraRight} vs {screenRight}");
    }

    [Fact]
    public void CameraBasis_Yaw90_ScreenRightIsWorldMinusZ()
    {
        var rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        var forward = SpaceMapping.ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = SpaceMapping.ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        // ToRaylib is used here to come back to engine space, which works only while the mapping
        // is its own inverse.
        var screenRightInEngine = SpaceMapping.ToRaylib(Vector3.Normalize(Vector3.Cross(forward, up)));

        Assert.True(Vector3.Distance(-Vector3.UnitZ, screenRightInEngine) < 1e-5f);
    }

    [Fact]
    public void ToRaylibMatrix_ColumnVectorProduct_MatchesMappedEngineTransform()
    {
        // Row-vector order: scale first, then rotate, then translate. The unequal scales and mixed
        // angles make a swapped axis or a missing transpose show up in the result.
        var world = Matrix4x4.CreateScale(1, 2, 3)
            * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(new Vector3(10, 70, -25)))
            * Matrix4x4.CreateTranslation(4, -1, 6);
        var point = new Vector3(0.3f, -0.7f, 1.1f);

        var raylib = SpaceMapping.ToRaylibMatrix(world);
        // Raylib multiplies column vectors: the transpose of System.Numerics' row-vector product.
        var mapped = Vector3.Transform(SpaceMapping.ToRaylib(point), Matrix4x4.Transpose(raylib));

        var expected = SpaceMapping.ToRaylib(Vector3.Transform(point, world));
        Assert.True(Vector3.Distance(expected, mapped) < 1e-4f, $"{expected} vs {mapped}");
    }

    [Fact]
    public void ToRaylib_Rotation_TurnsMappedVectorsLikeTheEngineRotation()
    {
        var rotation = Euler.ToQuaternion(new Vector3(30, -120, 45));
        var v = new Vector3(0.2f, 0.5f, -0.9f);

        // Copying the quaternion unchanged would fail here, since a mirrored space reverses the
        // sense of some turns.
        var turned = Vector3.Transform(SpaceMapping.ToRaylib(v), SpaceMapping.ToRaylib(rotation));

        Assert.True(Vector3.Distance(SpaceMapping.ToRaylib(Vector3.Transform(v, rotation)), turned) < 1e-5f);
    }

    [Theory]
    [InlineData(0, 0, 960, 0, 960)]
    [InlineData(540, 960, 960, 540, 0)]
    [InlineData(100, 300, 960, 100, 660)]
    public void ToWindow_ScreenPoint_FlipsYAroundTheWindowHeight(float x, float y, int height, float windowX, float windowY)
    {
        var window = SpaceMapping.ToWindow(new Vector2(x, y), height);

        Assert.Equal(new Vector2(windowX, windowY), window);
        // The round trip must be exact: y = 300 in a window 960 high becomes 660, and 960 - 660
        // gives 300 again.
        Assert.Equal(new Vector2(x, y), SpaceMapping.FromWindow(window, height));
    }
}
