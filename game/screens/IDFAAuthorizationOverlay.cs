using System.Globalization;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;
using TalvexFacebook;
using TalvexGM;
using TalvexGM.RemoteSettings;
using TalvexNavigation;
using TalvexNavigation.Models;
using TalvexUtils;

namespace Springshot.Game.Screens;

/// <summary>
/// Explains the advertising-tracking question before the system asks it. "Allow" asks the system
/// and waits for the answer; "Later" closes and lets the waiting start-up go on. Each opening is
/// counted in a persisted preference, and each decision is reported once the GM client is ready.
/// </summary>
public sealed class IDFAAuthorizationOverlay : OverlayView
{
    private const string TotalShowCountKey = "attOverlayTotalShowCountKey";

    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;
    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    private IDFAAuthorizationOverlayParams? _params;
    private Tween? _glowTween;
    private Color _initialGlowColor;

    public IDFAAuthorizationOverlay() => _onAuthorizationStatusChanged = OnAuthorizationStatusChanged;

    public TalLog Log { get; } = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    public Text? HeaderText { get; set; }

    public Text? DescriptionText { get; set; }

    /// <summary>The glow behind "Allow" that pulses while the overlay is open (editor setting).</summary>
    public Image? GlowImage { get; set; }

    /// <summary>How often the overlay was opened on this device.</summary>
    public static int TotalShowCount
    {
        get => Prefs.GetInt(TotalShowCountKey);
        private set => Prefs.SetInt(TotalShowCountKey, value);
    }

    protected override void OnCreate()
    {
        _headerString = new RemoteString(
            "idfaAuthorizationHeader",
            "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!");
        _descriptionString = new RemoteString("idfaAuthorizationDesc", "97% of users want to see tailored ads.");
        _initialGlowColor = GlowImage?.Color ?? new Color(1, 1, 1, 1);
    }

    public override void Open(OverlayParams overlayParams)
    {
        _params = overlayParams as IDFAAuthorizationOverlayParams;
        TotalShowCount++;
        TalGmIDFAController.AuthorizationStatusChanged.Add(_onAuthorizationStatusChanged);
        base.Open(overlayParams);
        if (HeaderText is not null && _headerString is not null)
        {
            HeaderText.Content = _headerString.Value;
        }

        if (DescriptionText is not null && _descriptionString is not null)
        {
            DescriptionText.Content = _descriptionString.Value;
        }

        if (GlowImage is not null)
        {
            _glowTween = Tweens.Recolor(GlowImage, GlowImage.Color with { A = 0 }, 0.6f).WithLoops(-1, LoopMode.Yoyo);
        }
    }

    public override void Close()
    {
        TalGmIDFAController.AuthorizationStatusChanged.Remove(_onAuthorizationStatusChanged);
        base.Close();
        StopGlow();
    }

    /// <summary>"Allow": the glow stops and the system question is asked; the overlay closes when the status changes.</summary>
    public void AllowClicked()
    {
        StopGlow();
        ReportDecision("Allow");
        TalGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
    }

    /// <summary>"Later": closes at once and lets the waiting start-up continue.</summary>
    public void LaterClicked()
    {
        ReportDecision("Later");
        CloseOverlay();
        TalGmIDFAController.ExecuteCallback();
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => CloseOverlay();

    private void StopGlow()
    {
        _glowTween?.Kill();
        _glowTween = null;
        if (GlowImage is not null)
        {
            GlowImage.Color = _initialGlowColor with { A = 1 };
        }
    }

    private void ReportDecision(string decision)
    {
        var openedAtStart = _params?.OpenedAtStart ?? false;
        var isInitial = _params?.IsInitial ?? false;
        TalGm.DoAfterInitialized(() =>
        {
            var abTestId = TalGm.Config?.AbTestId ?? 0;
            var abTestGroup = TalGm.Config?.AbTestGroup ?? 0;
            var count = TotalShowCount;
            var atStart = openedAtStart ? "True" : "False";
            var initial = isInitial ? "True" : "False";
            Log.Debug(string.Format(
                CultureInfo.InvariantCulture,
                "Facebook - ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}",
                abTestId,
                abTestGroup,
                decision,
                atStart,
                initial,
                count));
            var parameters = new Dictionary<string, object?>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStart,
                ["IsInitial"] = initial,
                ["Count"] = count,
            };
            TalFacebookController.Report("ATTCustomOverlay", null, parameters);
        });
    }
}
