using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// The desktop's answers. There is no advertising id here (requests are declined); the device id
/// is a random id made on first run and kept in the data folder.
/// </summary>
public sealed class DesktopApplicationServices : ApplicationServicesBase
{
    private const string DeviceIdFileName = "device-id";
    private readonly string _deviceId;

    public DesktopApplicationServices(string dataFolder, string packageId)
    {
        PackageId = packageId;
        _deviceId = LoadOrCreateDeviceId(dataFolder);
        // Major and minor only: the GM client reads the version as a decimal number.
        Version = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(2) ?? "1.0";
    }

    public override PlatformKind Platform => PlatformKind.Desktop;

    public override string Version { get; }

    public override string PackageId { get; }

    public override string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture))
            {
                culture = culture.Parent;
            }

            return culture.Name.Length == 0 ? "English" : culture.EnglishName;
        }
    }

    public override string DeviceModel => "Desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;

    public override string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public override string DeviceUniqueId => _deviceId;

    /// <summary>When set, the network reads as unreachable (the host's offline mode).</summary>
    public bool ForceOffline { get; set; }

    public override NetworkReachability Reachability =>
        !ForceOffline && NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    public override bool RequestAdvertisingId(Action<AdvertisingIdResult> callback) => false;

    public override void OpenUrl(string url)
    {
        if (!IsOpenableUrl(url))
        {
            EngineLog.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }

        try
        {
            // The address is one argument to the opener, never parsed by a shell.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Could not open '{url}': {e.Message}");
        }
    }

    private static string LoadOrCreateDeviceId(string dataFolder)
    {
        var path = Path.Combine(dataFolder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                Storage.OwnerOnlyFile.Prepare(path);
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParse(stored, out _))
                {
                    return stored;
                }

                EngineLog.Warning($"Device id file '{path}' is not an id; making a new one.");
            }

            var id = Guid.NewGuid().ToString("D");
            Storage.OwnerOnlyFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A new id every run would make every start a new device to the GM server: stop instead.
            throw new Storage.DataFileException(path, e.Message, e);
        }
    }
}
