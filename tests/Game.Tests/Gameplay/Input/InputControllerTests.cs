/*
 * Feeds pointer positions into a headless window and compares the exact text and order of the
 * events the input controller raises. The fixture builds the scene, subscribes to the controller's
 * static events and writes each one into a single list, so a test presses, moves and releases,
 * then checks that list. Each pointer call runs one step, and Frames adds idle steps for the
 * delayed drag begin. The tests cover the three input types, the drag threshold, camera yaw, and
 * switching input off and on in the middle of a press.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Input;

/// <summary>
/// A 1000 × 2000 window at 4000 dots per inch (threshold 20 px) with the UI drag threshold at 0,
/// so every move of a pressed pointer reaches the controller as a drag step. The controller sits on
/// a canvas with a full-screen backstop image under the catcher, so pointer events still reach it
/// while the catcher is hidden and the inactive paths can be driven.
/// </summary>
internal sealed class InputFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InputFixture(InputType type = InputType.LocalJoystick, float cameraYaw = 0)
    {
        _host.FakePlatform!.ReportScreenSize(1000, 2000);
        _host.FakePlatform.Dpi = 4000;
        UiSystem.DragThreshold = 0;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Rotation = Euler.ToQuaternion(0, cameraYaw, 0);

        var root = new SceneObject("Input", new RectTransform());
        // The root stays inactive until the controller has its input type and catcher, so it first
        // becomes active fully configured.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1000, 2000);
        AddFullScreenImage(root.Transform, "Backstop");
        Catcher = AddFullScreenImage(root.Transform, "Catcher");
        Controller = root.AddComponent<InputController>();
        Controller.InputType = type;
        Controller.RaycastCatcher = Catcher;
        root.SetActive(true);

        // All handlers write to one list, which lets a test check the order between different
        // events as well as their values.
        InputController.Pressed.Add(p => Events.Add("Pressed " + p));
        InputController.PointerDown.Add(v => Events.Add("PointerDown " + Format(v)));
        InputController.PointerUp.Add(() => Events.Add("PointerUp"));
        InputController.DragBegin.Add(v => Events.Add("DragBegin " + Format(v)));
        InputController.Dragging.Add((p, d) => Events.Add("Dragging " + Format(p) + " " + Format(d)));
        InputController.ScaledDragging.Add(v => Events.Add("ScaledDragging " + Format(v)));
        InputController.DragInProgress.Add((w, d) => Events.Add("DragInProgress " + Format(w) + " " + Format(d)));
        InputController.DragEnd.Add(e => Events.Add("DragEnd " + Format(e.Position)));
        _host.Step();
    }

    public InputController Controller { get; }

    public Image Catcher { get; }

    public List<string> Events { get; } = [];

    public void Press(float x, float y) => Frame(new Vector2(x, y), true);

    public void Move(float x, float y) => Frame(new Vector2(x, y), null);

    public void Release(float x, float y) => Frame(new Vector2(x, y), false);

    public void Frames(int count) => _host.RunFrames(count);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null down value moves the pointer without changing its button, so a pressed pointer stays
    /// pressed during Move.
    /// </summary>
    private void Frame(Vector2 position, bool? down)
    {
        InputState.QueuePointer(position, down);
        _host.Step();
    }

    private static Image AddFullScreenImage(Transform parent, string name)
    {
        var rect = new RectTransform();
        var sceneObject = new SceneObject(name, rect);
        rect.SetParent(parent, worldPositionStays: false);
        rect.Stretch();
        var image = sceneObject.AddComponent<Image>();
        // Fully transparent: the image is here for its full-screen rectangle as a pointer target,
        // not to be seen.
        image.Color = new Color(0, 0, 0, 0);
        return image;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so the expected strings match on any
    /// machine.
    /// </summary>
    private static string Format(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({Round(v.X)},{Round(v.Y)})");

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({Round(v.X)},{Round(v.Y)},{Round(v.Z)})");

    /// <summary>
    /// Three decimals hide float noise, for example 70.71068 becomes 70.711. Negative zero compares
    /// equal to 0 and is replaced by it, because it would otherwise print as "-0".
    /// </summary>
    private static float Round(float value)
    {
        var rounded = MathF.Round(value, 3);
        return rounded == 0 ? 0 : rounded;
    }
}

public sealed class InputControllerTests
{
    [Fact]
    public void LocalJoystick_DragPastThreshold_RaisesEventsInOrderWithDragBeginOneFrameLate()
    {
        using var input = new InputFixture();
        input.Press(100, 100);
        // 10 px from the press is under the 20 px threshold, so this move adds no event.
        input.Move(110, 100);
        Assert.Equal(["PointerDown (100,100)", "Pressed True"], input.Events);

        // Now 50 px from the press. Dragging reports the step from the last pointer position (150
        // - 110 = 40), while DragInProgress reports the whole way from the press (50), first on
        // the ground and then on the screen.
        input.Move(150, 100);
        // Idle steps let the wait for DragBegin run out before the next move.
        input.Frames(2);
        input.Move(150, 130);
        input.Release(150, 130);

        Assert.Equal(
            [
                "PointerDown (100,100)", "Pressed True",
                "Dragging (150,100) (40,0)", "DragInProgress (50,0,0) (50,0,0)",
                "DragBegin (100,100,0)",
                "Dragging (150,130) (0,30)", "DragInProgress (50,0,30) (50,30,0)",
                "PointerUp", "Pressed False", "DragEnd (150,130)",
            ],
            input.Events);
        Assert.False(InputController.IsPressed);
        Assert.True(input.Controller.Idle);
    }

    [Fact]
    public void LocalJoystick_DragWithinThresholdThenRelease_RaisesNoDragStepOrBegin()
    {
        using var input = new InputFixture();
        input.Press(100, 100);
        // The distance is √(15² + 5²), about 15.8 px, and the later move to (100,119) is 19 px
        // away; both stay under 20.
        input.Move(115, 105);
        input.Frames(3);
        input.Move(100, 119);
        input.Release(100, 119);
        input.Frames(3);

        // The UI system's own drag (its threshold is 0 here) still ends with a drag end; with its
        // usual 10 px threshold above the controller's a drag this small never begins at all.
        Assert.Equal(["PointerDown (100,100)", "Pressed True", "PointerUp", "Pressed False", "DragEnd (100,119)"], input.Events);
    }

    [Fact]
    public void LocalJoystick_ReleasedBeforeTheWaitEnds_NeverAnnouncesDragBegin()
    {
        using var input = new InputFixture();
        input.Press(100, 100);
        // This move is only queued, so it shares one step with the release: the drag passes the
        // threshold and ends before the wait can finish.
        InputState.QueuePointer(new Vector2(200, 100));
        input.Release(200, 100);
        // The extra steps would expose a wait that was left running after the release.
        input.Frames(5);

        Assert.DoesNotContain(input.Events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));
        Assert.Equal("DragEnd (200,100)", input.Events[^1]);
    }

    [Fact]
    public void ScreenSpace_FirstDragStep_RaisesDirectionFromScreenCentreBeforeThreshold()
    {
        using var input = new InputFixture(InputType.ScreenSpace);
        // The press is on the exact centre of the 1000 × 2000 screen, so the move to 505 gives the
        // direction (5,0) even though 5 px is far below the threshold.
        input.Press(500, 1000);
        input.Move(505, 1000);
        Assert.Equal(
            ["PointerDown (500,1000)", "Pressed True", "Dragging (505,1000) (5,0)", "DragInProgress (5,0,0) (5,0,0)"],
            input.Events);

        input.Frames(3);
        Assert.DoesNotContain(input.Events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));
        // DragBegin still needs the threshold: it follows only after this 60 px move, and carries
        // the press position.
        input.Move(560, 1000);
        input.Frames(2);
        Assert.Equal("DragBegin (500,1000,0)", input.Events[^1]);
    }

    [Fact]
    public void ScaledScreenSpace_Drags_RaiseOnlyScaledDraggingAlsoWhileOff()
    {
        using var input = new InputFixture(InputType.ScaledScreenSpace);
        input.Press(500, 1000);
        // The scaled value is position divided by screen size: (1000,2000) gives (1,1), and
        // (250,500) below gives (0.25,0.25).
        input.Move(1000, 2000);
        input.Frames(2);
        // Switching off doesn't silence this input type, so the next move still raises
        // ScaledDragging.
        input.Controller.Toggle(false);
        input.Move(250, 500);
        input.Frames(2);

        Assert.Equal(
            ["PointerDown (500,1000)", "Pressed True", "ScaledDragging (1,1,0)", "DragBegin (500,1000,0)", "ScaledDragging (0.25,0.25,0)"],
            input.Events);
    }

    /// <summary>
    /// Unturned, screen right is ground +X and screen up is ground +Z. A yaw of 90 turns right into
    /// -Z and up into +X; at 45 a drag of 100 splits into 100 × 0.70711 on each axis, so the length
    /// stays 100.
    /// </summary>
    [Theory]
    [InlineData(90f, 100f, 0f, "(0,0,-100)")]
    [InlineData(90f, 0f, 100f, "(100,0,0)")]
    [InlineData(180f, 100f, 0f, "(-100,0,0)")]
    [InlineData(45f, 100f, 0f, "(70.711,0,-70.711)")]
    public void DragInProgress_CameraYaw_TurnsScreenDirectionOntoGroundKeepingLength(float yaw, float dx, float dy, string world)
    {
        using var input = new InputFixture(InputType.LocalJoystick, yaw);
        input.Press(300, 300);
        input.Move(300 + dx, 300 + dy);

        // The trailing space ends the match after the ground vector, so the screen vector that
        // follows it isn't compared.
        Assert.Contains(input.Events, e => e.StartsWith("DragInProgress " + world + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void PointerDown_WhileOff_SetsPressedButRaisesNoPointerDown()
    {
        using var input = new InputFixture();
        input.Controller.Toggle(false);
        Assert.False(input.Catcher.SceneObject.ActiveSelf);
        // The catcher is hidden, so the press arrives through the backstop. IsPressed and Pressed
        // still follow the finger, but the pointer and drag events stay silent, drag end included.
        input.Press(100, 100);
        Assert.True(InputController.IsPressed);
        input.Move(300, 100);
        input.Frames(2);
        input.Release(300, 100);

        Assert.Equal(["Pressed True", "Pressed False"], input.Events);
    }

    [Fact]
    public void Reset_NothingPressed_RaisesPressedFalseAndSwitchesInputOff()
    {
        using var input = new InputFixture();
        // Reset raises Pressed False even though nothing was down, so listeners must accept a
        // release without a press.
        input.Controller.Reset();

        Assert.Equal(["Pressed False"], input.Events);
        Assert.False(input.Catcher.SceneObject.ActiveSelf);
        input.Press(100, 100);
        // After Reset input is off, so the new press adds Pressed True but no PointerDown.
        Assert.Equal(["Pressed False", "Pressed True"], input.Events);
    }

    [Fact]
    public void ToggleOn_WhileFingerDownAfterAnnouncedDrag_NextDragStepAnnouncesBeginFirst()
    {
        using var input = new InputFixture();
        input.Press(100, 100);
        input.Move(200, 100);
        // Lets the first DragBegin go out, so the one expected below can only come from switching
        // off and on again.
        input.Frames(2);
        input.Controller.Toggle(false);
        input.Controller.Toggle(true);
        Assert.True(input.Catcher.SceneObject.ActiveSelf);
        input.Events.Clear();

        input.Move(200, 150);

        // The begin comes at once, without the usual wait, and keeps the first press point
        // (100,100). The drag total is still measured from there, giving (100,50).
        Assert.Equal(["DragBegin (100,100,0)", "Dragging (200,150) (0,50)", "DragInProgress (100,0,50) (100,50,0)"], input.Events);
    }

    [Fact]
    public void DragBegin_WaitEndsWhileOff_IsOwedUntilTheFirstDragStepAfterInputReturns()
    {
        using var input = new InputFixture();
        input.Press(100, 100);
        input.Controller.Toggle(false);
        input.Move(200, 100);
        // The threshold was passed while input was off; these steps outlast the wait and must not
        // announce anything.
        input.Frames(3);
        Assert.DoesNotContain(input.Events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));

        input.Controller.Toggle(true);
        input.Events.Clear();
        input.Move(250, 100);
        // Further steps make sure that the owed begin isn't followed by a second one from a new
        // wait.
        input.Frames(2);

        Assert.Equal("DragBegin (100,100,0)", input.Events[0]);
        Assert.Equal("Dragging (250,100) (50,0)", input.Events[1]);
        Assert.Single(input.Events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));
    }
}
