using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// The pointer event system and the canvas list. In the frame's input phase it fits root
/// canvases to the window, runs the layouts, then turns each pointer sample of the frame into
/// events for the topmost active raycast target under the pointer (highest canvas sorting order,
/// then the later sibling). An event goes to the handlers on the hit object or, when it has none
/// of that kind, on its nearest ancestor that has:
/// <list type="bullet">
/// <item>press: pointer down to the hit's down handlers;</item>
/// <item>moves while pressed: once the pointer is more than <see cref="DragThreshold"/> pixels from
/// the press position, drag begin and then drag to the drag target; each later move, drag;</item>
/// <item>release: pointer up to the object that took the press, then a click when the release is
/// over that same target, then drag end if a drag had begun.</item>
/// </list>
/// Process-wide; reset by <see cref="ProcessState.Reset"/>.
/// </summary>
public static class UiSystem
{
    /// <summary>The drag threshold unless set, in pixels.</summary>
    public const float DefaultDragThreshold = 10;

    private static readonly List<Canvas> _canvases = [];
    private static readonly List<HorizontalLayout> _layouts = [];
    private static readonly PointerEvent _pointer = new();
    private static readonly Action _inputPhase = RunInputPhase;
    private static readonly Action _layoutPhase = UpdateLayout;
    private static bool _registered;
    private static int _enableSerial;
    private static bool _pressed;
    private static SceneObject? _downTarget;
    private static SceneObject? _upTarget;
    private static SceneObject? _clickTarget;
    private static SceneObject? _dragTarget;
    private static Vector2 _lastPosition;

    static UiSystem() => ProcessState.OnReset(ResetState);

    /// <summary>How far, in pixels, a pressed pointer must move before a drag begins.</summary>
    public static float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>Enabled canvases, lowest sorting order first (the drawing order).</summary>
    public static IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The pointer's event, as handlers see it.</summary>
    public static PointerEvent Pointer => _pointer;

    /// <summary>A fresh event with the pointer's current values.</summary>
    public static PointerEvent CreatePointerEvent() => _pointer.Clone();

    /// <summary>The topmost active raycast target at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            var hit = RaycastSubtree(canvas.Transform, screenPoint, isCanvasRoot: true);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Brings canvases and layouts up to date with the window and the hierarchy. The input phase
    /// does this (the window may have changed size since the last frame) and the layout phase does
    /// it again at the frame's end, so that what the frame changed (a resolution set by game code,
    /// an element added) is laid out before the host draws, and drawing changes nothing.
    /// </summary>
    internal static void UpdateLayout()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].FitToScreen();
        }

        for (var i = 0; i < _layouts.Count; i++)
        {
            _layouts[i].Arrange();
        }
    }

    internal static void AddCanvas(Canvas canvas)
    {
        EnsureRegistered();
        canvas.EnableSerial = ++_enableSerial;
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal static void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal static void AddLayout(HorizontalLayout layout)
    {
        EnsureRegistered();
        _layouts.Add(layout);
    }

    internal static void RemoveLayout(HorizontalLayout layout) => _layouts.Remove(layout);

    internal static void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], item) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableSerial.CompareTo(b.EnableSerial);

    private static void EnsureRegistered()
    {
        if (!_registered)
        {
            _registered = true;
            FrameLoop.AddHandler(FramePhase.Input, _inputPhase);
            FrameLoop.AddHandler(FramePhase.Layout, _layoutPhase);
        }
    }

    private static void RunInputPhase()
    {
        UpdateLayout();
        var samples = InputState.PointerSamples;
        for (var i = 0; i < samples.Count; i++)
        {
            Dispatch(samples[i]);
        }
    }

    private static void Dispatch(PointerSample sample)
    {
        switch (sample.Kind)
        {
            case PointerSampleKind.Down:
                Press(sample.Position);
                break;
            case PointerSampleKind.Move:
                if (_pressed)
                {
                    Move(sample.Position);
                }

                break;
            case PointerSampleKind.Up:
                if (_pressed)
                {
                    Release(sample.Position);
                }

                break;
        }
    }

    private static void Press(Vector2 position)
    {
        _pressed = true;
        _lastPosition = position;
        _pointer.Position = position;
        _pointer.PressPosition = position;
        _pointer.Delta = Vector2.Zero;
        _pointer.IsDragging = false;
        var hit = Raycast(position)?.SceneObject;
        _pointer.PressHit = hit;
        _downTarget = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _upTarget = _downTarget ?? FindHandler<IPointerUpHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IDragBeginHandler>(hit);
        _pointer.PressTarget = _downTarget ?? _clickTarget ?? _upTarget;
        Send<IPointerDownHandler>(_downTarget, static (h, e) => h.HandlePointerDown(e));
    }

    private static void Move(Vector2 position)
    {
        _pointer.Position = position;
        _pointer.Delta = position - _lastPosition;
        _lastPosition = position;
        if (_dragTarget is null)
        {
            return;
        }

        if (!_pointer.IsDragging)
        {
            if (Vector2.Distance(position, _pointer.PressPosition) <= DragThreshold)
            {
                return;
            }

            _pointer.IsDragging = true;
            Send<IDragBeginHandler>(_dragTarget, static (h, e) => h.HandleDragBegin(e));
        }

        Send<IDragHandler>(_dragTarget, static (h, e) => h.HandleDrag(e));
    }

    private static void Release(Vector2 position)
    {
        _pressed = false;
        _pointer.Position = position;
        _pointer.Delta = position - _lastPosition;
        _lastPosition = position;
        Send<IPointerUpHandler>(_upTarget, static (h, e) => h.HandlePointerUp(e));
        if (_clickTarget is not null && FindHandler<IPointerClickHandler>(Raycast(position)?.SceneObject) == _clickTarget)
        {
            Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.HandlePointerClick(e));
        }

        if (_pointer.IsDragging)
        {
            Send<IDragEndHandler>(_dragTarget, static (h, e) => h.HandleDragEnd(e));
            _pointer.IsDragging = false;
        }

        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of the kind.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsLive(components[i]))
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private static void Send<T>(SceneObject? target, Action<T, PointerEvent> call) where T : class
    {
        if (target is null || !target.IsLive)
        {
            return;
        }

        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && IsLive(components[i]))
            {
                try
                {
                    call(handler, _pointer);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    private static bool IsLive(Component component) =>
        component is Behaviour behaviour ? behaviour.IsActiveAndEnabled : !component.IsDestroyed && component.SceneObject.IsLive;

    private static Graphic? RaycastSubtree(Transform transform, Vector2 point, bool isCanvasRoot)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveSelf || sceneObject.IsDestroyed)
        {
            return null;
        }

        var components = sceneObject.ComponentList;
        if (!isCanvasRoot)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsActiveAndEnabled: true })
                {
                    // A nested canvas is hit-tested in its own place among the canvases.
                    return null;
                }
            }
        }

        var children = transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastSubtree(children[i], point, isCanvasRoot: false);
            if (hit is not null)
            {
                return hit;
            }
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } graphic
                && transform is RectTransform rect && rect.ContainsWorldPoint(point))
            {
                return graphic;
            }
        }

        return null;
    }

    private static void ResetState()
    {
        _canvases.Clear();
        _layouts.Clear();
        _registered = false;
        _enableSerial = 0;
        _pressed = false;
        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        _lastPosition = Vector2.Zero;
        DragThreshold = DefaultDragThreshold;
        _pointer.Position = _pointer.Delta = _pointer.PressPosition = Vector2.Zero;
        _pointer.IsDragging = false;
        _pointer.PressTarget = _pointer.PressHit = null;
    }
}
