namespace TalvexGM;

/// <summary>
/// The platform's advertising-tracking authorization: its status and the system dialog that asks
/// the user. Platforms without it (the desktop, Android) answer <see cref="IsAvailable"/> false.
/// </summary>
public interface ITrackingAuthorizationService
{
    /// <summary>False on a platform that has no tracking authorization at all.</summary>
    bool IsAvailable { get; }

    /// <summary>The system's current answer; <see cref="IDFAAuthorizationStatus.NotNecessary"/> when unavailable.</summary>
    IDFAAuthorizationStatus Status { get; }

    /// <summary>
    /// Shows the system dialog. <paramref name="shown"/> runs when it is on screen; <paramref name="answered"/>
    /// runs on the main thread once the user has answered, with the new status.
    /// </summary>
    void RequestAuthorization(Action shown, Action<IDFAAuthorizationStatus> answered);
}

/// <summary>The desktop's answer: there is nothing to authorize.</summary>
public sealed class NotNecessaryTrackingAuthorization : ITrackingAuthorizationService
{
    public bool IsAvailable => false;

    public IDFAAuthorizationStatus Status => IDFAAuthorizationStatus.NotNecessary;

    public void RequestAuthorization(Action shown, Action<IDFAAuthorizationStatus> answered)
    {
    }
}

/// <summary>
/// A phone-like authorization service for tests: undetermined until the test answers the dialog
/// with <see cref="Answer"/>. It counts how often the dialog was shown.
/// </summary>
public sealed class SimulatedTrackingAuthorization : ITrackingAuthorizationService
{
    private Action<IDFAAuthorizationStatus>? _pending;

    public bool IsAvailable => true;

    public IDFAAuthorizationStatus Status { get; set; } = IDFAAuthorizationStatus.NotDetermined;

    public int DialogsShown { get; private set; }

    public bool IsDialogOpen => _pending is not null;

    public void RequestAuthorization(Action shown, Action<IDFAAuthorizationStatus> answered)
    {
        DialogsShown++;
        _pending = answered;
        shown();
    }

    /// <summary>The user's answer to the open dialog; does nothing when none is open.</summary>
    public void Answer(IDFAAuthorizationStatus status)
    {
        var pending = _pending;
        if (pending is null)
        {
            return;
        }

        _pending = null;
        Status = status;
        pending(status);
    }
}
