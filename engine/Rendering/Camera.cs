using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// A perspective view from its object's pose, looking along the object's forward (+z) with +y up.
/// Screen positions are pixels of the application's screen with the origin at the bottom-left
/// corner and y up. The main camera is the enabled camera that was enabled first.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _fieldOfView = 60f;
    private float _nearClip = 0.1f;
    private float _farClip = 1000f;

    /// <summary>The first enabled camera on an active object, or null.</summary>
    public static Camera? Main => RenderRegistry.Cameras.Count > 0 ? RenderRegistry.Cameras[0] : null;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (float.IsFinite(value))
            {
                _fieldOfView = Math.Clamp(value, 1f, 179f);
            }
        }
    }

    /// <summary>Distance of the near clipping plane, at least 0.001.</summary>
    public float NearClip
    {
        get => _nearClip;
        set
        {
            if (float.IsFinite(value))
            {
                _nearClip = Math.Max(value, 0.001f);
                _farClip = Math.Max(_farClip, _nearClip * 1.001f);
            }
        }
    }

    /// <summary>Distance of the far clipping plane, beyond the near one.</summary>
    public float FarClip
    {
        get => _farClip;
        set
        {
            if (float.IsFinite(value))
            {
                _farClip = Math.Max(value, _nearClip * 1.001f);
            }
        }
    }

    /// <summary>Drawn where the skybox does not cover (the renderer clears to it when there is no sky).</summary>
    public Color BackgroundColor { get; set; } = Color.FromHex("#30404F");

    public static int PixelWidth => Math.Max(1, Application.Services.ScreenWidth);

    public static int PixelHeight => Math.Max(1, Application.Services.ScreenHeight);

    public static float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin, y up); z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var tan = MathF.Tan(_fieldOfView * (MathF.PI / 360f));
        var ndcX = (2f * screenPoint.X / PixelWidth) - 1f;
        var ndcY = (2f * screenPoint.Y / PixelHeight) - 1f;
        var viewDirection = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(viewDirection, rotation);
        return new Ray(Transform.Position + (direction * _nearClip), direction);
    }

    /// <summary>
    /// Where a world point appears: x and y in pixels (bottom-left origin, y up) and z its distance
    /// in front of the camera along the view axis (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 worldPoint)
    {
        var view = Vector3.Transform(worldPoint - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(view.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, view.Z);
        }

        var tan = MathF.Tan(_fieldOfView * (MathF.PI / 360f));
        var ndcX = view.X / (view.Z * tan * Aspect);
        var ndcY = view.Y / (view.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>World to view space (camera at the origin looking along +z, y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    protected override void OnEnable() => RenderRegistry.Cameras.Add(this);

    protected override void OnDisable() => RenderRegistry.Cameras.Remove(this);
}
