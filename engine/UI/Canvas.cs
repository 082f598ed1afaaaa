using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A screen-space surface for UI elements. A root canvas covers the window: its rectangle is the
/// window size divided by <see cref="ScaleFactor"/>, which scales the reference resolution (1080 ×
/// 1920 unless set) to the window, so a layout looks the same at any window size. Canvases are
/// drawn and hit-tested by <see cref="SortingOrder"/> (higher on top; equal orders in the order
/// they were enabled); inside a canvas, later siblings are on top. A canvas nested in another
/// takes its place from its own sorting order and is left out of its parent's drawing.
/// The object must have been made with a <see cref="UI.RectTransform"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    /// <summary>The size a layout is authored for, in reference units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>
    /// How the scale follows the window: 0 matches the width, 1 the height, values between blend the
    /// two geometrically.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// When set, the scale is the smaller of the width and height ratios, so the whole reference
    /// resolution fits inside the window at any shape (the canvas reaches past it along the
    /// window's longer side) and nothing laid out within it is clipped or pushed together;
    /// <see cref="MatchWidthOrHeight"/> is then not used.
    /// </summary>
    public bool FitsReferenceInside { get; set; }

    /// <summary>Screen pixels per reference unit, as of the last layout pass.</summary>
    public float ScaleFactor { get; private set; } = 1;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UiSystem.SortCanvases();
            }
        }
    }

    /// <summary>True when no ancestor carries a canvas: this canvas sizes itself to the window.</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public RectTransform RectTransform =>
        Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on '{Name}' needs an object made with a RectTransform.");

    internal int EnableSerial { get; set; }

    protected override void OnEnable()
    {
        UiSystem.AddCanvas(this);
        FitToScreen();
    }

    protected override void OnDisable() => UiSystem.RemoveCanvas(this);

    /// <summary>Sizes a root canvas to the current window; nested canvases keep the layout their parent gives them.</summary>
    internal void FitToScreen()
    {
        if (Transform is not RectTransform rect || !IsRoot)
        {
            return;
        }

        var services = Application.Services;
        var width = Math.Max(1, services.ScreenWidth);
        var height = Math.Max(1, services.ScreenHeight);
        var reference = ReferenceResolution;
        var referenceWidth = reference.X > 0 ? reference.X : width;
        var referenceHeight = reference.Y > 0 ? reference.Y : height;
        var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        var logWidth = MathF.Log2(width / referenceWidth);
        var logHeight = MathF.Log2(height / referenceHeight);
        var logScale = FitsReferenceInside ? MathF.Min(logWidth, logHeight) : ((1 - match) * logWidth) + (match * logHeight);
        var scale = MathF.Pow(2, logScale);
        if (!float.IsFinite(scale) || scale <= 0)
        {
            scale = 1;
        }

        var size = new Vector2(width / scale, height / scale);
        if (ScaleFactor != scale || rect.SizeDelta != size || rect.Pivot != Vector2.Zero || rect.LocalPosition != Vector3.Zero)
        {
            ScaleFactor = scale;
            // The canvas's own space is reference units with its lower-left corner on the window's.
            rect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
            rect.LocalPosition = Vector3.Zero;
            rect.LocalRotation = Quaternion.Identity;
            rect.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    /// <summary>The scale factor of the root canvas above (or this one), for sizes in screen pixels.</summary>
    public float RootScaleFactor
    {
        get
        {
            var canvas = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var found = t.SceneObject.GetComponent<Canvas>();
                if (found is not null)
                {
                    canvas = found;
                }
            }

            return canvas.ScaleFactor;
        }
    }
}
