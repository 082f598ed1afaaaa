using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using TalvexCoroutine;
using TalvexUtils;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Turns the pointer events that reach the raycast catcher into the game's static input events.
/// The controller must sit on the catcher's object or an ancestor of it, so the UI event system
/// hands it the catcher's events. Gameplay reads only these events and <see cref="IsPressed"/>.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>,
    IPointerDownHandler, IPointerUpHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    /// <summary>The drag distance, in inches, a local joystick must pass before it counts as a drag.</summary>
    public const float InitialInputTreshold = 0.005f;

    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private PointerEvent? _cachedEvent;
    private PointerEvent? _lastBeginEvent;

    static InputController() => ProcessState.OnReset(ResetStatic);

    /// <summary>True on every pointer down, false on every pointer up and on <see cref="Reset"/>; raised whether or not input is active.</summary>
    public static StaticEvent<bool> Pressed { get; } = new();

    /// <summary>A drag has passed the threshold; the press position as (x, y, 0) in pixels.</summary>
    public static StaticEvent<Vector3> DragBegin { get; } = new();

    /// <summary>Pointer pressed while input is active; the press position in pixels.</summary>
    public static StaticEvent<Vector2> PointerDown { get; } = new();

    /// <summary>Each drag step while active: current position and the delta since the previous drag event.</summary>
    public static StaticEvent<Vector2, Vector2> Dragging { get; } = new();

    /// <summary>Each drag step in <see cref="InputType.ScaledScreenSpace"/> mode, active or not: (x / width, y / height, 0).</summary>
    public static StaticEvent<Vector3> ScaledDragging { get; } = new();

    /// <summary>Each drag step while active: the direction turned onto the ground plane by the camera's heading, and the raw direction.</summary>
    public static StaticEvent<Vector3, Vector3> DragInProgress { get; } = new();

    /// <summary>The drag ended while active; the UI event is passed through.</summary>
    public static StaticEvent<PointerEvent> DragEnd { get; } = new();

    /// <summary>Pointer released while input is active.</summary>
    public static StaticEvent PointerUp { get; } = new();

    /// <summary>True between a pointer down and the next pointer up (or <see cref="Reset"/>).</summary>
    public static bool IsPressed { get; private set; }

    /// <summary>Key of the keyed routine that waits for a drag to pass the threshold.</summary>
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    /// <summary>How a drag becomes a direction (editor setting).</summary>
    public InputType InputType { get; set; } = InputType.LocalJoystick;

    /// <summary>The image whose object is shown while input is active (editor setting).</summary>
    public Image? RaycastCatcher { get; set; }

    /// <summary>The scene's main camera, looked up when none is cached.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!_mainCamera.IsAlive())
            {
                _mainCamera = Camera.Main;
            }

            return _mainCamera;
        }
    }

    /// <summary>True while no drag is in progress.</summary>
    public bool Idle => _idle;

    protected override void OnAwake()
    {
    }

    protected override void OnStart()
    {
        var services = Application.Services;
        _halfScreen = new Vector2(services.ScreenWidth * 0.5f, services.ScreenHeight * 0.5f);
        _joystickEnabled = false;
        _idle = false;
    }

    /// <summary>Switches input on or off; switching on while a finger is down makes the next drag step announce its begin first.</summary>
    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        if (RaycastCatcher.IsAlive())
        {
            RaycastCatcher!.SceneObject.SetActive(on);
        }

        if (on && IsPressed)
        {
            if (_lastBeginEvent is not null)
            {
                HandleDrag(_lastBeginEvent);
            }

            _cachedEvent = UiSystem.CreatePointerEvent();
        }

        StopWaitingForJoystick();
    }

    /// <summary>Releases the press state and switches input off.</summary>
    public void Reset()
    {
        IsPressed = false;
        Pressed.Raise(false);
        Toggle(false);
    }

    public void HandlePointerDown(PointerEvent pointer)
    {
        if (_active)
        {
            PointerDown.Raise(pointer.PressPosition);
        }

        IsPressed = true;
        Pressed.Raise(true);
    }

    public void HandlePointerUp(PointerEvent pointer)
    {
        if (_active)
        {
            PointerUp.Raise();
        }

        StopWaitingForJoystick();
        IsPressed = false;
        Pressed.Raise(false);
        _cachedEvent = null;
    }

    public void HandleDragBegin(PointerEvent pointer)
    {
        // A snapshot: the UI system reuses its event object for every later event of the pointer.
        var begin = pointer.Clone();
        CoroutineController.StartCoroutine(
            WaitForJoystickEnabled(),
            WaitJoystickCoroutineKey,
            overrideIfExists: true,
            onFinished: stopped => OnJoystickWaitFinished(stopped, begin));
    }

    public void HandleDrag(PointerEvent pointer)
    {
        if (!_joystickEnabled && Vector2.Distance(pointer.Position, pointer.PressPosition) > Application.Services.Dpi * InitialInputTreshold)
        {
            _joystickEnabled = true;
        }

        if (InputType == InputType.ScaledScreenSpace)
        {
            var scaled = CalculateInputDirection(pointer);
            ScaledDragging.Raise(new Vector3(scaled.X, scaled.Y, 0));
            return;
        }

        if (InputType == InputType.LocalJoystick && !_joystickEnabled)
        {
            return;
        }

        var direction = CalculateInputDirection(pointer);
        var world = ToWorldDirection(direction);
        if (!_active)
        {
            return;
        }

        if (_cachedEvent is not null)
        {
            DragBegin.Raise(new Vector3(pointer.PressPosition, 0));
            _cachedEvent = null;
        }

        Dragging.Raise(pointer.Position, pointer.Delta);
        DragInProgress.Raise(world, new Vector3(direction.X, direction.Y, 0));
    }

    public void HandleDragEnd(PointerEvent pointer)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active)
        {
            DragEnd.Raise(pointer);
        }
        else
        {
            _cachedEvent = null;
        }
    }

    /// <summary>The drag direction of <paramref name="pointer"/> for the current <see cref="InputType"/>.</summary>
    public Vector2 CalculateInputDirection(PointerEvent pointer)
    {
        switch (InputType)
        {
            case InputType.ScreenSpace:
                return pointer.Position - _halfScreen;
            case InputType.ScaledScreenSpace:
                var services = Application.Services;
                return new Vector2(pointer.Position.X / services.ScreenWidth, pointer.Position.Y / services.ScreenHeight);
            default:
                return pointer.Position - pointer.PressPosition;
        }
    }

    /// <summary>Screen right becomes the camera's horizontal right, screen up its horizontal forward; the length is kept.</summary>
    private Vector3 ToWorldDirection(Vector2 direction)
    {
        var camera = MainCamera;
        var yaw = camera is null ? 0f : Euler.ToEuler(camera.Transform.Rotation).Y;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        return Vector3.Transform(new Vector3(direction.X, 0, direction.Y), heading);
    }

    private IEnumerator WaitForJoystickEnabled()
    {
        while (!_joystickEnabled)
        {
            yield return null;
        }
    }

    private void OnJoystickWaitFinished(bool stopped, PointerEvent begin)
    {
        if (stopped)
        {
            return;
        }

        _idle = false;
        if (_active)
        {
            DragBegin.Raise(new Vector3(begin.PressPosition, 0));
            _lastBeginEvent = begin;
        }
        else
        {
            _cachedEvent = begin;
        }
    }

    private void StopWaitingForJoystick()
    {
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        }
    }

    private static void ResetStatic()
    {
        Pressed.Clear();
        DragBegin.Clear();
        PointerDown.Clear();
        Dragging.Clear();
        ScaledDragging.Clear();
        DragInProgress.Clear();
        DragEnd.Clear();
        PointerUp.Clear();
        IsPressed = false;
    }
}
