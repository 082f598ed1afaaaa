using System.Numerics;
using Engine.Core;
using Engine.UI;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// The base of every overlay screen. With animation on it scales in over 0.3 s and out over
/// 0.2 s like a popup; with it off, opening and closing both complete inside the call.
/// </summary>
public class OverlayView : ContentBase
{
    private readonly Action _closeButtonClicked;
    private readonly Action _openingAnimationDone;
    private readonly Action _closingAnimationDone;
    private bool _closeButtonHandlerAdded;

    public OverlayView()
    {
        _closeButtonClicked = CloseButtonClicked;
        _openingAnimationDone = OnOpeningAnimationDone;
        _closingAnimationDone = OnClosingAnimationDone;
    }

    /// <summary>The close button, set when the scene is laid out; may be absent.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements { get; set; } = [];

    /// <summary>The parameters of the current opening.</summary>
    protected OverlayParams? OverlayParams { get; private set; }

    private bool AnimationEnabled => OverlayParams?.AnimationEnabled ?? false;

    /// <summary>Activates the view and scales it in (or, with animation off, reports it opened at once).</summary>
    public void OpenOverlay(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpeningAnimationDone();
            return;
        }

        Transform.LocalScale = new Vector3(PopupView.CollapsedScale);
        ScaleAnimation.Play(Transform, 1f, PopupView.OpeningSeconds, ScaleAnimation.Kind.Opening, _openingAnimationDone);
    }

    public virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    public void CloseOverlay() => Close();

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        if (!AnimationEnabled)
        {
            ScaleAnimation.Kill(Transform);
            OnClosingAnimationDone();
            return;
        }

        ScaleAnimation.Play(Transform, PopupView.CollapsedScale, PopupView.ClosingSeconds, ScaleAnimation.Kind.Closing, _closingAnimationDone);
    }

    /// <summary>The close button's click: closes the shown overlay, only while the button is shown.</summary>
    public virtual void CloseButtonClicked()
    {
        if (CloseButton.IsAlive() && CloseButton!.SceneObject.ActiveSelf)
        {
            Nav.Overlay?.Close();
        }
    }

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
