using Engine.Platform;

namespace TalvexUtils;

/// <summary>The device's identity as the platform reports it.</summary>
public static class DeviceUtility
{
    /// <summary>The operating-system description, as the platform reports it.</summary>
    public static string GetDeviceOs() => Application.Services.OperatingSystem;

    public static string GetDeviceModel() => Application.Services.DeviceModel;

    /// <summary>
    /// A stable id of this installation: the platform's secure device id on phones, a random id
    /// made once and kept on the desktop. Never the machine's hardware or user identity.
    /// </summary>
    public static string GetDeviceUniqueId() => Application.Services.DeviceUniqueId;
}
