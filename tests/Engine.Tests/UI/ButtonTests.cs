/*
 * Checks a button through the real pointer path as well as by direct calls. Build makes a canvas,
 * a button 400 × 200 reference units in size and a label stretched over it, then returns them with
 * a list that grows by one entry per click. The tests queue presses and releases, step a frame
 * after each so the input is handled, and read the click list or the tint of the button's target
 * graphic.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    private static (UiFixture Fixture, Button Button, List<string> Clicks) Build()
    {
        var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var image = UiFixture.AddImage("button", canvas.Transform, 100, 100, 400, 200);
        var button = image.SceneObject.AddComponent<Button>();
        // The label covers the button and catches rays; its hits pass up to the button.
        var label = new Engine.Core.SceneObject("label", new RectTransform());
        label.Transform.SetParent(image.Transform, worldPositionStays: false);
        ((RectTransform)label.Transform).Stretch();
        label.AddComponent<Text>().RaycastTarget = true;
        var clicks = new List<string>();
        button.Clicked += () => clicks.Add("clicked");
        // One frame lays out the canvas, so the button covers 50..250 × 50..150 px and the press
        // at (150, 100) lands in its middle.
        fixture.Step();
        return (fixture, button, clicks);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Tap_OnLabelOfButton_ClicksOnlyWhenInteractable(bool interactable, int expectedClicks)
    {
        var (fixture, button, clicks) = Build();
        using (fixture)
        {
            button.Interactable = interactable;

            fixture.Press(150, 100);
            fixture.Step();
            fixture.Release(150, 100);
            fixture.Step();

            Assert.Equal(expectedClicks, clicks.Count);
        }
    }

    [Fact]
    public void Press_WhileHeld_TintsTargetPressedAndRestoresOnRelease()
    {
        var (fixture, button, _) = Build();
        using (fixture)
        {
            var graphic = button.TargetGraphic!;

            fixture.Press(150, 100);
            fixture.Step();
            // The tint must be read between the two steps, because the release restores the normal
            // one.
            var held = graphic.Tint;
            fixture.Release(150, 100);
            fixture.Step();

            Assert.Equal(button.PressedTint, held);
            Assert.Equal(button.NormalTint, graphic.Tint);
            button.Interactable = false;
            Assert.Equal(button.DisabledTint, graphic.Tint);
            // The tint multiplies the graphic's own alpha and does not replace it.
            Assert.Equal(button.DisabledTint.A * graphic.Color.A, graphic.DisplayColor.A);
        }
    }

    [Fact]
    public void Click_HandlerRemovesItselfWhileRaised_OthersRunAndItIsGoneNextTime()
    {
        var (fixture, button, clicks) = Build();
        using (fixture)
        {
            void Once()
            {
                clicks.Add("once");
                button.Clicked -= Once;
            }

            // Build subscribed its handler first, so the first click logs "clicked" then "once",
            // and the second logs just "clicked".
            button.Clicked += Once;

            button.Click();
            button.Click();

            Assert.Equal(["clicked", "once", "clicked"], clicks);
        }
    }
}
