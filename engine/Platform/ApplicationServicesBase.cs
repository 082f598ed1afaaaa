namespace Engine.Platform;

/// <summary>State shared by the desktop and fake services: screen, resolution, quality and quit.</summary>
public abstract class ApplicationServicesBase : IApplicationServices
{
    private static readonly string[] _defaultQualityNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private int _qualityLevel = 3;

    public abstract PlatformKind Platform { get; }

    public virtual bool IsEditor => false;

    public abstract string Version { get; }

    public abstract string PackageId { get; }

    public abstract string SystemLanguage { get; }

    public abstract string DeviceModel { get; }

    public abstract string OperatingSystem { get; }

    public abstract string DeviceUniqueId { get; }

    public abstract NetworkReachability Reachability { get; }

    public abstract bool RequestAdvertisingId(Action<AdvertisingIdResult> callback);

    public abstract void OpenUrl(string url);

    public bool QuitRequested { get; private set; }

    public virtual void Quit() => QuitRequested = true;

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    public float Dpi { get; set; } = 96;

    /// <summary>Raised when <see cref="SetResolution"/> asked for a new size; the host resizes its window.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>The host reports the size the window really has (after a user resize).</summary>
    public void ReportScreenSize(int width, int height)
    {
        if (Core.RunBoundary.IgnoresHost)
        {
            return;
        }

        (width, height) = (Math.Max(1, width), Math.Max(1, height));
        if (width != ScreenWidth || height != ScreenHeight)
        {
            Core.RunBoundary.Observer?.ScreenSizeChanged(width, height);
        }

        ScreenWidth = width;
        ScreenHeight = height;
    }

    public virtual IReadOnlyList<string> QualityLevelNames => _defaultQualityNames;

    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = Math.Clamp(value, 0, QualityLevelNames.Count - 1);
    }

    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True for the URLs this process will hand to the system: absolute http or https only.</summary>
    protected static bool IsOpenableUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
