using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.UI;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Draws a cursor image at the pointer for screen captures, in place of the system cursor. K and L
/// step through the images, Space switches between the image and the system cursor. It takes no
/// part in the input events: its images should not be raycast targets.
/// </summary>
public sealed class FakeCursor : Behaviour
{
    private bool _enabled;

    /// <summary>The cursor images (editor setting).</summary>
    public List<Image> Cursors { get; set; } = [];

    /// <summary>Index of the image in use.</summary>
    public int CurrentCursor { get; set; }

    protected override void OnEnable()
    {
        Application.SystemCursorVisible = false;
        HideAll();
        SetCurrentVisible(true);
        _enabled = true;
    }

    protected override void OnDisable() => Application.SystemCursorVisible = true;

    protected override void OnUpdate()
    {
        Transform.Position = new Vector3(InputState.PointerPosition, 0);
        if (Cursors.Count > 0 && InputState.GetKeyDown(Key.K))
        {
            HideAll();
            CurrentCursor = CurrentCursor <= 0 ? Cursors.Count - 1 : CurrentCursor - 1;
            SetCurrentVisible(true);
        }

        if (Cursors.Count > 0 && InputState.GetKeyDown(Key.L))
        {
            HideAll();
            CurrentCursor = CurrentCursor >= Cursors.Count - 1 ? 0 : CurrentCursor + 1;
            SetCurrentVisible(true);
        }

        if (InputState.GetKeyDown(Key.Space))
        {
            Application.SystemCursorVisible = _enabled;
            SetCurrentVisible(!_enabled);
            _enabled = !_enabled;
        }
    }

    private void HideAll()
    {
        for (var i = 0; i < Cursors.Count; i++)
        {
            if (Cursors[i].IsAlive())
            {
                Cursors[i].SceneObject.SetActive(false);
            }
        }
    }

    private void SetCurrentVisible(bool visible)
    {
        if (CurrentCursor >= 0 && CurrentCursor < Cursors.Count && Cursors[CurrentCursor].IsAlive())
        {
            Cursors[CurrentCursor].SceneObject.SetActive(visible);
        }
    }
}
