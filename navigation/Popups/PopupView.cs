using Engine.Core;
using Engine.UI;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// The base of every popup screen. It scales in (0.3 s, out-back) and reports its opening at the
/// end of that animation, then shows its close button; a close hides the button at once and
/// scales out (0.2 s, in-back) before it deactivates and reports the close.
/// </summary>
public abstract class PopupView : ContentBase
{
    /// <summary>Start scale of the opening animation and end scale of the closing one.</summary>
    public const float CollapsedScale = 0.3f;

    public const float OpeningSeconds = 0.3f;

    public const float ClosingSeconds = 0.2f;

    private readonly Action _closeButtonClicked;
    private readonly Action _openingAnimationDone;
    private readonly Action _closingAnimationDone;
    private bool _closeButtonHandlerAdded;

    protected PopupView()
    {
        _closeButtonClicked = CloseButtonClicked;
        _openingAnimationDone = OnOpeningAnimationDone;
        _closingAnimationDone = OnClosingAnimationDone;
    }

    /// <summary>The close button, set when the scene is laid out; may be absent.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements { get; set; } = [];

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Activates the view without re-initializing it: the parameters and callbacks of its last opening stay.</summary>
    public virtual void Restore(object? info) => InternalActivateContent();

    public virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    public virtual void ClosePopup() => Close();

    /// <summary>Hides the close button and plays the closing animation, which reports the close at its end.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    /// <summary>Closes without animation: deactivates and reports the close inside the call.</summary>
    public virtual void ClosePopupNow()
    {
        SetCloseButtonVisibility(false);
        ScaleAnimation.Kill(Transform);
        SceneObject.SetActive(false);
        OnClosed();
    }

    /// <summary>The close button's click: closes the shown popup through the manager, only while the button is shown.</summary>
    public virtual void CloseButtonClicked()
    {
        if (CloseButton.IsAlive() && CloseButton!.SceneObject.ActiveSelf)
        {
            Nav.Popup?.Close();
        }
    }

    public virtual void OpeningAnimation()
    {
        Transform.LocalScale = new System.Numerics.Vector3(CollapsedScale);
        ScaleAnimation.Play(Transform, 1f, OpeningSeconds, ScaleAnimation.Kind.Opening, _openingAnimationDone);
    }

    public virtual void ClosingAnimation() =>
        ScaleAnimation.Play(Transform, CollapsedScale, ClosingSeconds, ScaleAnimation.Kind.Closing, _closingAnimationDone);

    /// <summary>Drops the close callback of the current opening.</summary>
    public void CleanCloseCallback() => CloseCallback = null;

    /// <summary>
    /// Shows or hides the close button and its elements and adds or removes the click handler.
    /// Without a close button nothing happens.
    /// </summary>
    public virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonToggle.Apply(CloseButton, CloseButtonElements, willBeOpened, _closeButtonClicked, ref _closeButtonHandlerAdded);

    private void OnOpeningAnimationDone()
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    private void OnClosingAnimationDone()
    {
        SceneObject.SetActive(false);
        OnClosed();
    }
}
