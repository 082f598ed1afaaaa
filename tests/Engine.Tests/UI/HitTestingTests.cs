using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestingTests
{
    // Canvas "back" (order 0): "wide" 0..1080 × 0..1000, with "child" inside it at 100..300 × 100..300 and a later
    // sibling "overlap" at 200..400 × 200..400. Canvas "front" (order 5): "top" at 0..200 × 800..1000.
    // Reference units at scale 0.5, so pixel = reference / 2.
    private static (UiFixture Fixture, Dictionary<string, Image> Images) Build()
    {
        var fixture = new UiFixture();
        var front = fixture.AddCanvas("front", sortingOrder: 5);
        var back = fixture.AddCanvas("back", sortingOrder: 0);
        var images = new Dictionary<string, Image>
        {
            ["top"] = UiFixture.AddImage("top", front.Transform, 0, 800, 200, 200),
            ["wide"] = UiFixture.AddImage("wide", back.Transform, 0, 0, 1080, 1000),
        };
        images["child"] = UiFixture.AddImage("child", images["wide"].Transform, 100, 100, 200, 200);
        images["overlap"] = UiFixture.AddImage("overlap", images["wide"].Transform, 200, 200, 200, 200);
        fixture.Step();
        return (fixture, images);
    }

    [Theory]
    [InlineData(10, 450, "", "top")] // the higher sorting order wins though its canvas was made first
    [InlineData(60, 60, "", "child")] // a child is on top of its parent
    [InlineData(125, 125, "", "overlap")] // the later sibling is on top where siblings overlap
    [InlineData(125, 125, "overlap.raycast", "child")] // raycast target off: the element underneath is hit
    [InlineData(125, 125, "overlap.inactive", "child")] // inactive objects are ignored
    [InlineData(125, 125, "overlap.disabled", "child")] // disabled graphics are ignored
    [InlineData(60, 60, "wide.inactive", "")] // an inactive parent hides its children too
    [InlineData(10, 450, "front.canvas", "wide")] // a disabled canvas catches nothing
    [InlineData(530, 900, "", "")] // nothing there
    public void Raycast_ElementsAcrossCanvasesAndSiblings_HitsTopmostLiveTarget(float x, float y, string change, string expected)
    {
        var (fixture, images) = Build();
        using (fixture)
        {
            var parts = change.Split('.');
            switch (change.Length == 0 ? "" : parts[1])
            {
                case "raycast":
                    images[parts[0]].RaycastTarget = false;
                    break;
                case "inactive":
                    images[parts[0]].SceneObject.SetActive(false);
                    break;
                case "disabled":
                    images[parts[0]].Enabled = false;
                    break;
                case "canvas":
                    UiSystem.Canvases.Single(c => c.Name == parts[0]).Enabled = false;
                    break;
            }

            var hit = UiSystem.Raycast(new Vector2(x, y));

            Assert.Equal(expected, hit?.Name ?? "");
        }
    }

    [Fact]
    public void Raycast_RotatedAndScaledElement_HitsItsTurnedRectangle()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        // A 400 × 40 bar centred at (540, 960) reference, i.e. (270, 480) px, turned 90 degrees: tall and thin on screen.
        var bar = UiFixture.AddImage("bar", canvas.Transform, 0, 0, 400, 40);
        bar.RectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        fixture.Step();

        Assert.Same(bar, UiSystem.Raycast(new Vector2(270, 570)));
        Assert.Null(UiSystem.Raycast(new Vector2(350, 480)));

        bar.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.Null(UiSystem.Raycast(new Vector2(270, 480)));
    }
}
