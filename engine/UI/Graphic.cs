using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A drawable UI element: a colour (with alpha) and whether it catches pointer events. Drawn when
/// its object is active and the graphic enabled, under a canvas. The object must have been made
/// with a <see cref="UI.RectTransform"/>.
/// </summary>
public abstract class Graphic : Behaviour, Tweening.IColorTarget
{
    private Color _color = new(1, 1, 1, 1);

    /// <summary>The colour the element is drawn in; a tween may change it every frame.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = value };
    }

    /// <summary>A multiplier a button applies for its pressed and disabled looks; white unless a button sets it.</summary>
    public Color Tint { get; set; } = new(1, 1, 1, 1);

    /// <summary>The colour as drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DisplayColor => new(_color.R * Tint.R, _color.G * Tint.G, _color.B * Tint.B, _color.A * Tint.A);

    /// <summary>Whether the pointer event system hits this element. A transparent element still catches events.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs an object made with a RectTransform.");

    /// <summary>A slot the renderer keeps its own cached state of this element in (font layout, texture handle).</summary>
    public object? RendererState { get; set; }
}
