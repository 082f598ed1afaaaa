using System.Numerics;
using Engine.Core;
using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class ScreenCoverageTests
{
    private const int Width = 540;
    private const int Height = 960;
    private const float FieldOfView = 55;

    /// <summary>A ground of the given size at y = 0 seen by a camera; answers the band and a ray-cast oracle for one pixel.</summary>
    private static (bool Found, float Top, float Bottom, Func<float, float, bool> Hits) Look(Vector3 eye, Vector3 pitchYawRoll, float groundWidth, float groundDepth)
    {
        var rotation = Euler.ToQuaternion(pitchYawRoll);
        var inverse = Quaternion.Inverse(rotation);
        var tanHalfHeight = MathF.Tan(FieldOfView * MathF.PI / 360);
        var tanHalfWidth = tanHalfHeight * Width / Height;
        var (hw, hd) = (groundWidth / 2, groundDepth / 2);
        Vector3[] corners = [new(-hw, 0, -hd), new(-hw, 0, hd), new(hw, 0, hd), new(hw, 0, -hd)];
        var view = corners.Select(c => Vector3.Transform(c - eye, inverse)).ToArray();
        var found = ScreenCoverage.FullRows(view, tanHalfWidth, tanHalfHeight, Width, Height, out var top, out var bottom);

        bool Hits(float x, float y)
        {
            var direction = Vector3.Transform(
                new Vector3(((2 * x / Width) - 1) * tanHalfWidth, (1 - (2 * y / Height)) * tanHalfHeight, 1),
                rotation);
            if (direction.Y >= 0)
            {
                return false;
            }

            var hit = eye + (direction * (-eye.Y / direction.Y));
            return MathF.Abs(hit.X) <= hw && MathF.Abs(hit.Z) <= hd;
        }

        return (found, top, bottom, Hits);
    }

    [Theory]
    [InlineData(0f, 5.2f, -12.5f, 17f, 0f, 0f)] // the sandbox shot
    [InlineData(0f, 5.2f, -12.5f, 17f, 0f, 8f)] // rolled: the far edge runs across the screen at a slant
    [InlineData(3f, 2f, -4f, 30f, 25f, 0f)] // turned, the ground's near corner behind the camera
    public void FullRows_GroundAhead_EveryRowInTheBandIsGroundAtBothEdges(float x, float y, float z, float pitch, float yaw, float roll)
    {
        var (found, top, bottom, hits) = Look(new Vector3(x, y, z), new Vector3(pitch, yaw, roll), 40, 40);

        Assert.True(found);
        Assert.InRange(top, 0, Height);
        Assert.Equal(Height, bottom);
        for (var row = MathF.Ceiling(top); row <= bottom - 0.5f; row += 7)
        {
            Assert.True(hits(0, row) && hits(Width, row), $"row {row} of {top}..{bottom} shows sky at an edge");
        }

        // Tight: just above the band (outside the safety margin) some edge pixel shows sky.
        var above = top - ScreenCoverage.Margin - 1;
        Assert.True(above < 0 || !hits(0, above) || !hits(Width, above), $"row {above} is ground at both edges but outside the band");
    }

    [Fact]
    public void FullRows_LookingStraightDownOnAWideGround_CoversTheWholeScreen()
    {
        var (found, top, bottom, _) = Look(new Vector3(0, 2, 0), new Vector3(90, 0, 0), 40, 40);

        Assert.True(found);
        Assert.Equal(0, top);
        Assert.Equal(Height, bottom);
    }

    [Theory]
    [InlineData(0f, 5.2f, -12.5f, 17f, 2f)] // a strip narrower than the view: no row is covered edge to edge
    [InlineData(0f, 5.2f, -12.5f, -40f, 40f)] // looking up: the ground is below the view
    [InlineData(0f, 5.2f, 30f, 17f, 40f)] // the ground is behind the camera
    public void FullRows_GroundNotAcrossTheView_FindsNoBand(float x, float y, float z, float pitch, float groundWidth)
    {
        var (found, _, _, _) = Look(new Vector3(x, y, z), new Vector3(pitch, 0, 0), groundWidth, 40);

        Assert.False(found);
    }
}
