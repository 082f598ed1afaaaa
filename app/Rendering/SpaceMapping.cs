using System.Numerics;

namespace Springshot.App.Rendering;

/// <summary>
/// The one place where engine space meets Raylib's. The engine looks along +z with x right and y
/// up; Raylib (OpenGL) looks along −z with x right and y up. Negating z maps one onto the other,
/// so the camera's right stays screen right and its forward stays into the screen: nothing is
/// mirrored on screen. The negation is a reflection, so triangle winding flips (front faces are
/// emitted with two corners swapped). Screen points: the engine's origin is bottom-left with y up,
/// Raylib's top-left with y down.
/// </summary>
public static class SpaceMapping
{
    private static readonly Matrix4x4 _flipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>The same rotation seen through the z reflection.</summary>
    public static Quaternion ToRaylib(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>
    /// An engine world matrix (System.Numerics, row vectors) as the matrix Raylib applies to points
    /// already mapped by <see cref="ToRaylib(Vector3)"/>: the reflection on both sides, then the
    /// transpose into Raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 engineWorld) => Matrix4x4.Transpose(_flipZ * engineWorld * _flipZ);

    /// <summary>An engine screen point (bottom-left origin) in Raylib window coordinates (top-left origin).</summary>
    public static Vector2 ToWindow(Vector2 screen, int windowHeight) => new(screen.X, windowHeight - screen.Y);

    /// <summary>A Raylib window point (top-left origin) as an engine screen point (bottom-left origin).</summary>
    public static Vector2 FromWindow(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);
}
