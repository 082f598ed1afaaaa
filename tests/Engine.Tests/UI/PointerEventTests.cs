/*
 * Checks which pointer events reach which element, in what order and with what values. Input is
 * queued through the fixture and delivered when a frame is stepped; PointerRecorder writes each
 * event it gets as a line of text, and the tests compare those lines. BuildCatcher serves the
 * tests that need one full-window target, while the others build their own elements to check
 * release elsewhere, bubbling to a parent and a handler that throws. Positions in the log are
 * window pixels, although elements are placed in reference units.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The catcher is 1080 × 1920 reference units, which fills the 540 × 960 px window, so any
    /// position inside the window hits it.
    /// </summary>
    private static (UiFixture Fixture, PointerRecorder Recorder) BuildCatcher()
    {
        var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var catcher = UiFixture.AddImage("catcher", canvas.Transform, 0, 0, 1080, 1920);
        var recorder = catcher.SceneObject.AddComponent<PointerRecorder>();
        fixture.Step();
        return (fixture, recorder);
    }

    /// <summary>
    /// The pointer ends √(4² + 3²) = 5 px from the press, so the move leaves no line in the log,
    /// and the release still counts as a click.
    /// </summary>
    [Fact]
    public void Tap_PressAndReleaseInPlace_DownUpClickWithoutDrag()
    {
        var (fixture, recorder) = BuildCatcher();
        using (fixture)
        {
            fixture.Press(100, 200);
            fixture.Step();
            fixture.MoveTo(104, 203); // within the 10 px threshold
            fixture.Step();
            fixture.Release(104, 203);
            fixture.Step();

            Assert.Equal(
                [
                    "catcher:down pos=100,200 delta=0,0 press=100,200",
                    "catcher:up pos=104,203 delta=0,0 press=100,200",
                    "catcher:click pos=104,203 delta=0,0 press=100,200",
                ],
                recorder.Log);
        }
    }

    [Fact]
    public void Drag_PastThreshold_BeginsThenDragsWithDeltasAndEndsAfterRelease()
    {
        var (fixture, recorder) = BuildCatcher();
        using (fixture)
        {
            fixture.Press(100, 100);
            fixture.Step();
            // This move is 6 px from the press and starts nothing, yet it updates the last known
            // position. The next one is 15 px from the press and begins the drag with a delta of
            // 115 - 106 = 9, not 15.
            fixture.MoveTo(106, 100);
            fixture.Step();
            fixture.MoveTo(115, 100);
            fixture.MoveTo(125, 110); // two moves in one frame: both are delivered, in order
            fixture.Step();
            fixture.Release(125, 110);
            fixture.Step();

            // Begin is followed by a drag with the same values. A click still comes after a drag
            // when the release is over the pressed element, and the end of the drag comes last.
            Assert.Equal(
                [
                    "catcher:down pos=100,100 delta=0,0 press=100,100",
                    "catcher:begin pos=115,100 delta=9,0 press=100,100",
                    "catcher:drag pos=115,100 delta=9,0 press=100,100",
                    "catcher:drag pos=125,110 delta=10,10 press=100,100",
                    "catcher:up pos=125,110 delta=0,0 press=100,100",
                    "catcher:click pos=125,110 delta=0,0 press=100,100",
                    "catcher:end pos=125,110 delta=0,0 press=100,100",
                ],
                recorder.Log);
        }
    }

    [Fact]
    public void Release_OverAnotherElement_UpGoesToPressedTargetWithoutClick()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var left = UiFixture.AddImage("left", canvas.Transform, 0, 0, 500, 500).SceneObject.AddComponent<PointerRecorder>();
        var right = UiFixture.AddImage("right", canvas.Transform, 600, 0, 400, 500).SceneObject.AddComponent<PointerRecorder>();
        // The pointer travels 350 px, so a threshold of 1000 keeps drag events out of the log.
        UiSystem.DragThreshold = 1000;
        fixture.Step();

        fixture.Press(50, 50);
        fixture.Step();
        // In pixels "left" spans 0..250 and "right" 300..500, so x = 400 is over "right" when the
        // pointer is released.
        fixture.MoveTo(400, 50);
        fixture.Release(400, 50);
        fixture.Step();

        Assert.Equal(["left:down", "left:up"], left.Log.Select(l => l.Split(' ')[0]));
        Assert.Empty(right.Log);
    }

    [Fact]
    public void Press_OnChildWithoutHandlers_BubblesToNearestAncestorWithHandler()
    {
        using var fixture = new UiFixture();
        var canvas = fixture.AddCanvas("canvas");
        var panel = UiFixture.AddImage("panel", canvas.Transform, 0, 0, 1080, 1920);
        var recorder = panel.SceneObject.AddComponent<PointerRecorder>();
        // The icon covers 0..100 px and lies on top of the panel, so the press at (50, 50) hits it
        // first. It has no handler, and the event passes up to the panel.
        UiFixture.AddImage("icon", panel.Transform, 0, 0, 200, 200);
        fixture.Step();

        fixture.Press(50, 50);
        fixture.Step();

        Assert.Equal("panel:down", Assert.Single(recorder.Log).Split(' ')[0]);
    }

    [Fact]
    public void PointerEvents_HandlerThatThrows_IsLoggedAndOthersStillRun()
    {
        using var fixture = new UiFixture();
        var sink = new Engine.Logging.CapturingLogSink();
        Engine.Logging.EngineLog.AddSink(sink);
        var canvas = fixture.AddCanvas("canvas");
        var image = UiFixture.AddImage("catcher", canvas.Transform, 0, 0, 1080, 1920);
        // The throwing handler is added ahead of the recorder on the same object, so the
        // recorder's single line shows that the exception did not stop delivery.
        image.SceneObject.AddComponent<ThrowingHandler>();
        var recorder = image.SceneObject.AddComponent<PointerRecorder>();
        fixture.Step();

        fixture.Press(10, 10);
        fixture.Step();

        Assert.Single(recorder.Log);
        Assert.Contains(sink.Lines, l => l.Message.Contains("handler failed"));
    }

    private sealed class ThrowingHandler : Behaviour, IPointerDownHandler
    {
        public void HandlePointerDown(PointerEvent pointer) => throw new InvalidOperationException("handler failed");
    }
}
