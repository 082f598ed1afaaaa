/*
 * Steps a fake cursor through its images with the K and L keys, swaps it with the system cursor by
 * Space, and checks that it follows the pointer. Each phase starts from the image the previous one
 * left.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Springshot.Game.Layouts;

namespace Game.Tests.Gameplay.Input;

public sealed class FakeCursorTests
{
    /// <summary>
    /// Down and up go into separate steps, so each call is one complete key press.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        InputState.QueueKey(key, true);
        host.Step();
        InputState.QueueKey(key, false);
        host.Step();
    }

    [Fact]
    public void Keys_StepThroughImagesWrappingAndSpaceSwapsWithTheSystemCursor()
    {
        using var host = new HeadlessHost();
        var cursor = GameScreens.BuildFakeCursor();
        // Joins the names of all active images, so two shown at once would fail the comparison
        // too.
        string Shown() => string.Join(",", cursor.Cursors.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name));
        Assert.False(Application.SystemCursorVisible);
        Assert.Equal("Ring Cursor", Shown());

        InputState.QueuePointer(new Vector2(120, 340));
        host.Step();
        Assert.Equal(new Vector3(120, 340, 0), cursor.Transform.Position);

        Press(host, Key.K);
        Assert.Equal("Dot Cursor", Shown());
        Press(host, Key.L);
        Press(host, Key.L);
        // From Dot, two L presses end on Hand and not back on Ring, which was a single K press
        // away.
        Assert.Equal("Hand Cursor", Shown());
        Press(host, Key.Space);
        Assert.True(Application.SystemCursorVisible);
        Assert.Equal("", Shown());
        Press(host, Key.Space);
        Assert.False(Application.SystemCursorVisible);
        Assert.Equal("Hand Cursor", Shown());

        // Disabling the component while the fake cursor is showing must give the system cursor
        // back.
        cursor.Enabled = false;
        Assert.True(Application.SystemCursorVisible);
    }
}
