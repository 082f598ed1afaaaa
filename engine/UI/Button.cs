using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A clickable element: a press and release over it calls the click handlers, but only while it
/// is <see cref="Interactable"/>. Its target graphic (the graphic on its own object unless set) is
/// tinted while pressed and while not interactable. Children such as a label pass their hits up
/// to the button.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private Graphic? _targetGraphic;

    /// <summary>Raised on each click while interactable. A handler may add or remove handlers.</summary>
    public event Action? Clicked;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pressed = false;
            }

            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the button's state; the graphic on the button's object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= SceneObject.GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalTint { get; set; } = new(1, 1, 1, 1);

    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f, 1);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>True while the pointer that pressed the button is down.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Calls the click handlers as a click would, if interactable.</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return;
        }

        var handlers = Clicked;
        if (handlers is null)
        {
            return;
        }

        // Each handler runs even when an earlier one throws.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    void IPointerDownHandler.HandlePointerDown(PointerEvent pointer)
    {
        if (_interactable)
        {
            _pressed = true;
            ApplyTint();
        }
    }

    void IPointerUpHandler.HandlePointerUp(PointerEvent pointer)
    {
        _pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.HandlePointerClick(PointerEvent pointer) => Click();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var graphic = TargetGraphic;
        if (graphic is not null)
        {
            graphic.Tint = !_interactable ? DisabledTint : _pressed ? PressedTint : NormalTint;
        }
    }
}
