using Engine.Core;

namespace TalvexGM;

/// <summary>
/// The platform interfaces the GM client needs beyond the engine's application services: tracking
/// authorization and the social network's app-events SDK. The host installs its implementations
/// before the GM controller is created; a process reset puts the desktop defaults back (no
/// authorization, app events kept in memory).
/// </summary>
public static class GmPlatform
{
    static GmPlatform() => ProcessState.OnReset(ResetState);

    public static ITrackingAuthorizationService TrackingAuthorization { get; set; } = new NotNecessaryTrackingAuthorization();

    public static TalvexFacebook.IAppEventsService AppEvents { get; set; } = new TalvexFacebook.InMemoryAppEvents();

    private static void ResetState()
    {
        TrackingAuthorization = new NotNecessaryTrackingAuthorization();
        AppEvents = new TalvexFacebook.InMemoryAppEvents();
    }
}
