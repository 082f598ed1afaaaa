using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine with a 540 × 960 window (canvas scale 0.5) and helpers that build elements and drive the pointer through the input queue.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    public UiFixture(int width = 540, int height = 960)
    {
        _host.FakePlatform!.ReportScreenSize(width, height);
    }

    public HeadlessHost Host => _host;

    public Canvas AddCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name, new RectTransform()).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An image with its lower-left corner at (x, y) and the given size, in reference units of the parent.</summary>
    public static Image AddImage(string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = new RectTransform();
        var sceneObject = new SceneObject(name, rect);
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return sceneObject.AddComponent<Image>();
    }

    public void Press(float x, float y) => InputState.QueuePointer(new Vector2(x, y), down: true);

    public void MoveTo(float x, float y) => InputState.QueuePointer(new Vector2(x, y));

    public void Release(float x, float y) => InputState.QueuePointer(new Vector2(x, y), down: false);

    public void Step() => _host.Step();

    public void Dispose() => _host.Dispose();
}

/// <summary>Logs every pointer event it receives with its values in pixels.</summary>
internal sealed class PointerRecorder : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public List<string> Log { get; } = [];

    public void HandlePointerDown(PointerEvent pointer) => Record("down", pointer);

    public void HandlePointerUp(PointerEvent pointer) => Record("up", pointer);

    public void HandlePointerClick(PointerEvent pointer) => Record("click", pointer);

    public void HandleDragBegin(PointerEvent pointer) => Record("begin", pointer);

    public void HandleDrag(PointerEvent pointer) => Record("drag", pointer);

    public void HandleDragEnd(PointerEvent pointer) => Record("end", pointer);

    private void Record(string kind, PointerEvent e) =>
        Log.Add($"{Name}:{kind} pos={e.Position.X},{e.Position.Y} delta={e.Delta.X},{e.Delta.Y} press={e.PressPosition.X},{e.PressPosition.Y}");
}
