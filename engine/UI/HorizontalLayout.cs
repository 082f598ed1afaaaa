using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places the active children of its element in a row, left to right in sibling order, keeping
/// their sizes: padding inside the element's rectangle, a gap between children, the row aligned
/// left, centred or right and each child centred vertically. Runs in the UI layout pass each
/// frame, so added, removed, hidden or resized children take their places at once. A child's
/// scale does not move its neighbours, so a pulsing icon leaves the row still.
/// </summary>
public sealed class HorizontalLayout : Behaviour
{
    public float Spacing { get; set; } = 10;

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Center;

    protected override void OnEnable()
    {
        UiSystem.AddLayout(this);
        Arrange();
    }

    protected override void OnDisable() => UiSystem.RemoveLayout(this);

    /// <summary>Lays the children out now.</summary>
    public void Arrange()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var children = rect.ChildList;
        var total = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && IsPlaced(child))
            {
                total += child.Size.X;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        total += Spacing * (count - 1);
        var area = rect.LocalRect;
        var left = area.X + PaddingLeft;
        var free = area.Width - PaddingLeft - PaddingRight - total;
        var x = Alignment switch
        {
            HorizontalAlignment.Left => left,
            HorizontalAlignment.Right => left + free,
            _ => left + free * 0.5f,
        };
        var centerY = area.Y + area.Height * 0.5f;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !IsPlaced(child))
            {
                continue;
            }

            var size = child.Size;
            var pivotX = x + child.Pivot.X * size.X;
            var pivotY = centerY + (child.Pivot.Y - 0.5f) * size.Y;
            var target = new Vector3(pivotX, pivotY, child.LocalPosition.Z);
            if (child.LocalPosition != target)
            {
                child.LocalPosition = target;
            }

            x += size.X + Spacing;
        }
    }

    private static bool IsPlaced(RectTransform child)
    {
        var sceneObject = child.SceneObject;
        return sceneObject.ActiveSelf && !sceneObject.IsDestroyed && !sceneObject.IsDestroyPending;
    }
}
