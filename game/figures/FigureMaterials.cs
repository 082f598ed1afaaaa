/*
 * Builds one Material per colour when the class is initialised and returns that same instance on
 * every read, because the properties are get-only with initialisers. The body builder takes the
 * skin and face colours from here, the weapon builder the metal, wood and bolt ones, and the
 * explosion effect the white glow. Plain entries set just a colour and a name; the last four also
 * switch emission on, with an emission colour given separately from the base colour.
 */
using Engine.Rendering;

namespace Springshot.Game.Figures;

/// <summary>
/// The flat, bright colours of the figures. Renderers share these; a renderer that needs its own
/// copy takes one through <see cref="Renderer.Material"/>, so the shared ones never change.
/// </summary>
public static class FigureMaterials
{
    public static Material PlayerShirt { get; } = new(Color.FromHex("#2F8CFF"), "Player Shirt");

    public static Material PlayerPants { get; } = new(Color.FromHex("#28335C"), "Player Pants");

    public static Material PlayerCap { get; } = new(Color.FromHex("#FFC93C"), "Player Cap");

    public static Material BotShirt { get; } = new(Color.FromHex("#FF4F5E"), "Bot Shirt");

    public static Material BotPants { get; } = new(Color.FromHex("#3B3346"), "Bot Pants");

    public static Material BotHelmet { get; } = new(Color.FromHex("#6B7080"), "Bot Helmet");

    public static Material AiBotShirt { get; } = new(Color.FromHex("#A35CFF"), "AI Bot Shirt");

    public static Material Skin { get; } = new(Color.FromHex("#FFC9A0"), "Skin");

    /// <summary>
    /// FigureSkeleton puts this on its details renderer, which holds both the eyes and the boxes at
    /// the feet, so a new colour here changes both.
    /// </summary>
    public static Material Face { get; } = new(Color.FromHex("#1E1E28"), "Face");

    public static Material Shoes { get; } = new(Color.FromHex("#F4F4F4"), "Shoes");

    public static Material Gun { get; } = new(Color.FromHex("#2B2D35"), "Gun");

    public static Material GunAccent { get; } = new(Color.FromHex("#FF8A3D"), "Gun Accent");

    public static Material Wood { get; } = new(Color.FromHex("#B9773F"), "Wood");

    public static Material BarrelBody { get; } = new(Color.FromHex("#E8322E"), "Barrel");

    public static Material BarrelBand { get; } = new(Color.FromHex("#FFD23F"), "Barrel Band");

    /// <summary>The hit flash: white and glowing, so it reads at a glance.</summary>
    public static Material Hit { get; } = new(Color.White, "Hit")
    {
        EmissionColor = new Color(0.6f, 0.6f, 0.6f),
        EmissionEnabled = true,
    };

    public static Material PlayerBolt { get; } = new(Color.FromHex("#7DF9FF"), "Player Bolt")
    {
        EmissionColor = new Color(0.3f, 0.9f, 1f),
        EmissionEnabled = true,
    };

    /// <summary>
    /// The base colour equals the trail colour in FigureEffects.BotBoltGlow; change the two
    /// together to keep bolt and trail matched.
    /// </summary>
    public static Material BotBolt { get; } = new(Color.FromHex("#FF5A3D"), "Bot Bolt")
    {
        EmissionColor = new Color(1f, 0.35f, 0.2f),
        EmissionEnabled = true,
    };

    public static Material Glow { get; } = new(Color.White, "Glow")
    {
        EmissionColor = new Color(1f, 1f, 1f),
        EmissionEnabled = true,
    };
}
