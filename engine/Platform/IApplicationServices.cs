namespace Engine.Platform;

/// <summary>
/// What the application asks of the platform it runs on. One implementation is installed at a
/// time in <see cref="Application.Services"/>: the desktop one in the host, a fake in tests.
/// </summary>
public interface IApplicationServices
{
    PlatformKind Platform { get; }

    /// <summary>True when running inside an authoring editor; never on the desktop host.</summary>
    bool IsEditor { get; }

    /// <summary>The application version, such as "1.4.2".</summary>
    string Version { get; }

    /// <summary>The package identifier, such as "com.studio.game".</summary>
    string PackageId { get; }

    /// <summary>The system language as an English name ("English", "German").</summary>
    string SystemLanguage { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    /// <summary>A stable id of this installation (never the machine's hardware or user identity).</summary>
    string DeviceUniqueId { get; }

    NetworkReachability Reachability { get; }

    /// <summary>
    /// Asks for the advertising id. Answers false when the platform has no such service; otherwise
    /// the callback runs later on the main thread (or never, if the platform never answers).
    /// </summary>
    bool RequestAdvertisingId(Action<AdvertisingIdResult> callback);

    /// <summary>Opens a web address in the system's browser or store; only http and https are opened.</summary>
    void OpenUrl(string url);

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    float Dpi { get; }

    /// <summary>Changes the rendering resolution (the window size on the desktop).</summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>The names of the quality levels, lowest first.</summary>
    IReadOnlyList<string> QualityLevelNames { get; }

    /// <summary>The quality level in use, an index into <see cref="QualityLevelNames"/>; clamped on set.</summary>
    int QualityLevel { get; set; }

    bool MultiTouchEnabled { get; set; }
}
