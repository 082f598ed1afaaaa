namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour and an emission colour that shows only while emission is
/// switched on. A material may be shared by many renderers; a renderer's own instance
/// (<see cref="Renderer.Material"/>) is a copy that changes that renderer alone.
/// </summary>
public class Material : Tweening.IColorTarget
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(Color color, string name = "Material")
        : this(name)
    {
        Color = color;
    }

    /// <summary>A copy of <paramref name="source"/> (name, colour, emission).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        CopyFrom(source);
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Added to the lit colour while <see cref="EmissionEnabled"/> is on.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public bool EmissionEnabled { get; set; }

    /// <summary>The emission the renderer adds: <see cref="EmissionColor"/> when enabled, black otherwise.</summary>
    public Color EffectiveEmission => EmissionEnabled ? EmissionColor : Color.Black;

    /// <summary>A copy of this material (renderers call it for their own instance).</summary>
    public virtual Material Clone() => new(this);

    protected virtual void CopyFrom(Material source)
    {
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        EmissionEnabled = source.EmissionEnabled;
    }

    public override string ToString() => Name;
}
