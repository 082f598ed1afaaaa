using System.Collections;
using Engine.Routines;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Navigation.Tests.Support;

/// <summary>A panel that reports its opening inside Open unless told not to, as a real panel without entry animations would.</summary>
public class TestPanel : PanelView
{
    public bool ReportsOpened { get; set; } = true;

    public int OpenCount { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        OpenCount++;
        if (ReportsOpened)
        {
            OnOpened();
        }
    }

    public void SetResult(bool success) => IsSuccess = success;
}

/// <summary>A panel with entry animations that the test finishes by hand.</summary>
public sealed class AnimatedPanel : TestPanel, IPanelAnimationsHandler
{
    public event Action<bool>? AllAnimationsFinished;

    public bool Finished { get; set; }

    event Action<bool> IPanelAnimationsHandler.AllAnimationsFinished
    {
        add => AllAnimationsFinished += value;
        remove => AllAnimationsFinished -= value;
    }

    public bool IsAnimationsFinished() => Finished;

    public void FinishAnimations()
    {
        Finished = true;
        AllAnimationsFinished?.Invoke(false);
    }
}

public class TestPopup : PopupView
{
    /// <summary>When set, the closing animation never ends: the view never reports its close.</summary>
    public bool NeverReportsClose { get; set; }

    public object? LastRestoreInfo { get; private set; }

    public void SetResult(bool success) => IsSuccess = success;

    public override void Restore(object? info)
    {
        LastRestoreInfo = info;
        base.Restore(info);
    }

    public override void ClosingAnimation()
    {
        if (!NeverReportsClose)
        {
            base.ClosingAnimation();
        }
    }
}

/// <summary>An asynchronous popup whose content routine takes a chosen time and whose conditions the test sets.</summary>
public sealed class TestAsyncPopup : AsyncPopupView
{
    public float ContentSeconds { get; set; } = 1f;

    public bool ConditionsHold { get; set; } = true;

    public bool ContentEnded { get; private set; }

    public AsyncPopupParams? CheckedParams { get; private set; }

    public AsyncPopupParams? CurrentParams => PopupParams;

    protected override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams)
    {
        CheckedParams = asyncPopupParams;
        return ConditionsHold;
    }

    protected override IEnumerator InitializeContent()
    {
        ContentEnded = false;
        yield return new WaitRealSeconds(ContentSeconds);
        ContentEnded = true;
    }
}

public sealed class TestOverlay : OverlayView
{
    public void SetResult(bool success) => IsSuccess = success;
}
