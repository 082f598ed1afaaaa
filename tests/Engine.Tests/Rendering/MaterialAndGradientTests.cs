/*
 * Checks how renderers share or own a material, when emission shows, how gradients interpolate,
 * and how hex text becomes a colour. The renderer test needs a HeadlessHost because it builds
 * scene objects; the others work on plain values. Expected colours are compared to four decimals
 * where arithmetic is involved and exactly where a key or constant should come through unchanged.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MaterialAndGradientTests
{
    [Fact]
    public void RendererMaterial_FirstRead_CopiesSharedSoOthersKeepTheirColour()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.Red);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material is what makes the copy, so the green lands on a's own instance and b
        // still draws the shared red.
        a.Material.Color = Color.Green;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, b.DrawMaterial!.Color);
        Assert.Equal(Color.Green, a.DrawMaterial!.Color);
        Assert.Same(a.Material, a.SharedMaterial);

        var hit = new Material(Color.White);
        // Assigning SharedMaterial must displace the private copy made above, or a would go on
        // drawing green.
        a.SharedMaterial = hit;
        Assert.Same(hit, a.DrawMaterial);
    }

    [Fact]
    public void Material_Emission_ShowsOnlyWhenSwitchedOn()
    {
        var m = new Material { EmissionColor = Color.Yellow };
        Assert.Equal(Color.Black, m.EffectiveEmission);
        m.EmissionEnabled = true;
        Assert.Equal(Color.Yellow, m.EffectiveEmission);
        Assert.True(m.Clone().EmissionEnabled);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.125f, 0.5f, 0.35f)]
    [InlineData(0.25f, 1f, 0.7f)]
    [InlineData(1f, 1f, 0.7f)]
    public void Gradient_LaserKeys_EvaluateColourAndAlphaSeparately(float t, float red, float alpha)
    {
        // The laser's keys: black to red by a quarter, alpha 0 to 0.7 over the same stretch.
        var g = new Gradient(
            [new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.Red, 0.25f), new GradientColorKey(Color.Red, 1)],
            [new GradientAlphaKey(0, 0), new GradientAlphaKey(0.7f, 0.25f), new GradientAlphaKey(0.7f, 1)]);

        // At t = 0.125 the point is halfway between the keys at 0 and 0.25, giving red 0.5 and
        // alpha 0.35.
        var c = g.Evaluate(t);

        Assert.Equal(red, c.R, 4);
        Assert.Equal(0f, c.G, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void Gradient_UnsortedKeys_SortedAndHeldBeyondEnds()
    {
        // An empty alpha list means opaque. Once sorted, t = 0.5 is midway between 0.2 and 0.8, so
        // red is 0.5.
        var g = new Gradient([new GradientColorKey(Color.Blue, 0.8f), new GradientColorKey(Color.Red, 0.2f)], []);

        Assert.Equal(Color.Red, g.Evaluate(0));
        Assert.Equal(Color.Blue, g.Evaluate(1));
        Assert.Equal(0.5f, g.Evaluate(0.5f).R, 4);
        Assert.Equal(1f, g.Evaluate(0.5f).A);
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 = 0.50196. The leading # is optional, and six digits give alpha
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 0.50196f)]
    public void ColorFromHex_ValidText_Parses(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void ColorFromHex_BadText_ThrowsNamingIt()
    {
        var e = Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Contains("#12345", e.Message);
    }
}
