using Engine.Core;

namespace Engine.Platform;

/// <summary>The installed application services. Reset puts a fresh fake in place.</summary>
public static class Application
{
    private static IApplicationServices _services = new FakeApplicationServices();

    static Application() => ProcessState.OnReset(() =>
    {
        _services = new FakeApplicationServices();
        IsDevelopmentBuild = false;
        SystemCursorVisible = true;
    });

    /// <summary>
    /// True in a development run: gameplay then answers the development keys (next chapter, slow
    /// motion, shoot-all, cursor switching). Off by default; the desktop host sets it for --dev.
    /// </summary>
    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>Whether the platform draws its own pointer cursor; a host applies it each frame.</summary>
    public static bool SystemCursorVisible { get; set; } = true;

    public static IApplicationServices Services
    {
        get => _services;
        set => _services = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static PlatformKind Platform => _services.Platform;
}
