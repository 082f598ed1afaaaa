namespace TalvexGM;

/// <summary>The advertising-tracking authorization states; -1 marks a platform without such authorization.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
