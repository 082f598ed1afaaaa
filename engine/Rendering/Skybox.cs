using Engine.Core;

namespace Engine.Rendering;

/// <summary>A sky drawn as a vertical gradient: zenith, horizon and ground colours.</summary>
public sealed class SkyboxMaterial : Material
{
    public SkyboxMaterial(string name = "Skybox")
        : base(name)
    {
    }

    public SkyboxMaterial(SkyboxMaterial source)
        : base(source)
    {
    }

    public Color TopColor { get; set; } = Color.FromHex("#4A90D9");

    public Color HorizonColor { get; set; } = Color.FromHex("#BFE3FF");

    public Color BottomColor { get; set; } = Color.FromHex("#E8D9C0");

    public override Material Clone() => new SkyboxMaterial(this);

    protected override void CopyFrom(Material source)
    {
        base.CopyFrom(source);
        if (source is SkyboxMaterial sky)
        {
            TopColor = sky.TopColor;
            HorizonColor = sky.HorizonColor;
            BottomColor = sky.BottomColor;
        }
    }
}

/// <summary>
/// The scene's sky. The renderer clears to it before the scene: a <see cref="SkyboxMaterial"/>
/// draws its gradient, any other material a flat sky of its colour, none a default gradient.
/// </summary>
public static class Skybox
{
    static Skybox() => ProcessState.OnReset(() => Material = null);

    public static Material? Material { get; set; }
}
